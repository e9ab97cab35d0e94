using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// Scales a video plane that sits on an image target to the target's proportions, once at start, and logs the
/// sizes it measured.
/// </summary>
public class childscale : Behaviour
{
    protected override void OnStart()
    {
        var parent = Transform.Parent;
        var target = parent?.Object.GetBehaviour<ImageTargetBehaviour>();
        var parentRenderer = parent?.Object.GetBehaviour<MeshRenderer>();
        var ownRenderer = GetBehaviour<MeshRenderer>();
        if (parent == null || target == null || parentRenderer == null || ownRenderer == null)
        {
            Log.Warning($"\"{Object.Name}\": childscale needs an image target with a mesh renderer as its parent and a mesh renderer of its own.");
            return;
        }
        var l = Transform.LocalScale;
        var p = parent.LocalScale;
        Transform.LocalScale = new Vector3(Ratio(p.X, l.X), 1, Ratio(p.Z, l.Z));
        var sp = Size(parentRenderer);
        var so = Size(ownRenderer);
        var targetSize = target.GetSize();
        float r = targetSize.X > 0 ? targetSize.Y / targetSize.X : 1;
        Log.Warning(LogText.Format(sp));
        Log.Warning(LogText.Format(so));
        Log.Warning(r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Transform.LocalScale = new Vector3(Ratio(sp.X, so.X) * r, 1, 2 * Ratio(sp.Z, so.Z) * r);
    }

    /// <summary>Logs the factor and the video's address; nothing is scaled.</summary>
    public void scaleWidthToFactor(float factor)
    {
        string url = GetBehaviour<VideoPlayer>()?.Url ?? "";
        Log.Warning(factor.ToString(System.Globalization.CultureInfo.InvariantCulture) + " apply to x , " + url);
    }

    // A zero size (a flat or missing mesh) gives factor 1 instead of an infinite scale.
    private static float Ratio(float a, float b) => b != 0 ? a / b : 1;

    private static Vector3 Size(MeshRenderer renderer)
    {
        var (min, max) = renderer.WorldBounds;
        return max - min;
    }
}
