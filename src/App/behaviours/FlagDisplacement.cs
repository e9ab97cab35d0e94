using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Tells the flag-wave material of its object the flag's real size and the way its waves run, once at start:
/// "_XStart" (width) and "_WaveDirection", "_Size" (height) and "_Invert" (−1 for a flag seen from behind).
/// </summary>
public class FlagDisplacement : Behaviour
{
    public WaveMode waveDirection;
    /// <summary>The flag is seen from behind.</summary>
    public bool backface;
    /// <summary>Becomes the object's absolute scale at start.</summary>
    public Vector3 scale = Vector3.One;

    private Material? _material;
    private Vector3 _meshSize;

    protected override void OnStart()
    {
        var renderer = GetBehaviour<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"\"{Object.Name}\": FlagDisplacement has no mesh renderer on its object.");
            return;
        }
        // The object's own material instance: changing it touches no other flag.
        _material = renderer.Material?.Clone() ?? new Material(ShaderKind.WavingFlag);
        renderer.Material = _material;
        if (renderer.ActiveMesh is { } mesh)
        {
            var (min, max) = mesh.Bounds;
            _meshSize = max - min;
        }
        getAbsoluteScale(Transform);
        if (waveDirection == WaveMode.LeftToRight) setXPosition(1);
        else if (waveDirection == WaveMode.RightToLeft) setXPosition(0);
        _material.SetFloat("_Invert", backface ? -1 : 1);
        _material.SetFloat("_Size", _meshSize.Y * scale.Y);
    }

    /// <summary>Multiplies <see cref="scale"/> by the local scale of the object and of each of its ancestors.</summary>
    public void getAbsoluteScale(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent) scale *= t.LocalScale;
    }

    /// <summary>The waves start at the left (1) or right (0) edge: writes the width and the direction.</summary>
    public void setXPosition(float waveDirection)
    {
        if (_material == null) return;
        _material.SetFloat("_XStart", _meshSize.X * scale.X);
        _material.SetFloat("_WaveDirection", waveDirection);
    }

    /// <summary>The vertical counterpart of <see cref="setXPosition"/>: writes the height and the direction.</summary>
    public void setYPosition(float waveDirection)
    {
        if (_material == null) return;
        _material.SetFloat("_YStart", _meshSize.Y * scale.Y);
        _material.SetFloat("_WaveDirection", waveDirection);
    }
}
