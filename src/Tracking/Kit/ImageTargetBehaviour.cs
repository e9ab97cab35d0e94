using System.Numerics;
using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>
/// An image target: name, physical size and status. The kit creates one per dataset target; one added by a
/// scene to an object that already carries a bound target stands for that same target. A scene can also place a
/// target at design time by naming it (<see cref="TargetName"/>): when a dataset with a target of that name is
/// loaded, the kit binds the scene's object to it instead of creating a new one.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    private ImageTargetBehaviour? _primary;
    private Vector2 _size;

    /// <summary>Set in a scene: the dataset target this object stands for once a dataset with it is loaded.</summary>
    [SceneField] public string TargetName { get; set; } = "";

    /// <summary>Placed in a scene with a <see cref="TargetName"/> and not yet bound to a loaded target.</summary>
    internal bool WaitsForTarget(string name) => Target == null && _primary == null && !IsDestroyed && TargetName == name;

    internal int TargetId { get; private set; } = -1;
    internal DatasetTarget? Target { get; private set; }
    internal DataSet? DataSet { get; private set; }

    public override string TrackableName => _primary?.TrackableName ?? Target?.Name ?? TargetName;
    public override TrackableStatus CurrentStatus => _primary?.CurrentStatus ?? OwnStatus;

    /// <summary>The last pose relative to the camera, or null.</summary>
    public TargetResult? LastResult { get; private set; }

    internal void Bind(int id, DatasetTarget target, DataSet set)
    {
        TargetId = id;
        Target = target;
        DataSet = set;
        _size = new Vector2((float)target.Width, (float)target.Height);
    }

    protected override void OnCreate()
    {
        if (Target != null) return;
        _primary = Object.GetBehaviours<ImageTargetBehaviour>().FirstOrDefault(b => b != this && b.Target != null);
    }

    /// <summary>Width and height in scene units.</summary>
    public Vector2 GetSize() => _primary?.GetSize() ?? _size;

    /// <summary>Sets the height, keeping the picture's aspect ratio.</summary>
    public void SetHeight(float height)
    {
        if (_primary != null) { _primary.SetHeight(height); return; }
        if (_size.Y > 0) _size = new Vector2(_size.X * height / _size.Y, height);
    }

    public void SetWidth(float width)
    {
        if (_primary != null) { _primary.SetWidth(width); return; }
        if (_size.X > 0) _size = new Vector2(width, _size.Y * width / _size.X);
    }

    public override void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (_primary != null) _primary.RegisterTrackableEventHandler(handler);
        else base.RegisterTrackableEventHandler(handler);
    }

    public override bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) =>
        _primary?.UnregisterTrackableEventHandler(handler) ?? base.UnregisterTrackableEventHandler(handler);

    internal void ApplyStatus(TrackableStatus status, TargetResult? result)
    {
        if (result?.Pose is { } pose && status != TrackableStatus.NoPose)
        {
            LastResult = result;
            TrackingSession.Current.Place(Object, ScaledPose(pose));
        }
        if (status == OwnStatus) return;
        var previous = OwnStatus;
        OwnStatus = status;
        RaiseStatusChanged(previous, status);
    }

    /// <summary>The pose scaled from the dataset's width to the width set on this target.</summary>
    private TargetPose ScaledPose(TargetPose pose)
    {
        if (Target == null || Math.Abs(_size.X - Target.Width) < 1e-9) return pose;
        double s = _size.X / Target.Width;
        return pose with { Translation = pose.Translation.Select(v => v * s).ToArray() };
    }

    public override string ToString() => $"{Object.Name} (ImageTargetBehaviour {TrackableName})";
}
