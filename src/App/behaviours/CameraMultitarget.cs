using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Keeps a changing set of objects in view. Every frame it measures the box around the objects that take part, works
/// out from the field of view how far away the camera must stand for the box to fit, glides its look-at point and its
/// position towards the new values, aims (optionally correcting so the objects sit centred on screen) and adds a
/// decaying random shake. Objects take part by carrying a <see cref="CameraMultiTargetObjective"/>.
/// </summary>
public class CameraMultitarget : Behaviour
{
    public List<SceneObject> targetObjects = new();
    public bool useLateralAlignedView;
    /// <summary>Euler angles (degrees) applied to the viewing direction.</summary>
    public Vector3 orbitRotation;
    public Vector3 focusOffset;
    public bool useScreenSpace;
    public float minDistanceToTarget = 10f;
    public float maxDistanceToTarget = 100f;
    /// <summary>Percent of the vertical field of view kept free; in orthographic mode a size margin.</summary>
    public float screenSafeArea = 200f;
    public float positionInterpolationSpeed = 5f;
    public float targetInterpolationSpeed = 2f;
    public float orthographicSafeAreaMulti = 4f;
    /// <summary>Roll in degrees applied after aiming.</summary>
    public float additionalZRotation;
    public bool useConstantFocusSpeed;
    public bool keepCameraLookAt;

    public Vector3 lookAt;
    public Vector3 currentLookAt;
    public Vector3 posAt;
    public Vector3 cameraDirection;
    public Bounds currentBounds;
    public Vector3 screenCorrection;
    public Ray correction;
    public Vector3 currentCameraDirection;
    public Vector3 randV;
    public Vector3 shakingVector;
    public float shakeAmount;
    public float shakeTimer;
    public Vector3 pos1;
    public Vector3 pos2;
    public Vector3 perpendicular;

    /// <summary>The distance the last central calculation chose.</summary>
    public float LastDistance { get; private set; }

    private Camera? _camera;

    private Camera? OwnCamera => _camera ??= GetBehaviour<Camera>();

    /// <summary>The scene's main camera (aimed and rolled); the own camera when there is none.</summary>
    private Transform MainCameraTransform => (Camera.Main ?? OwnCamera)?.Transform ?? Transform;

    protected override void OnStart()
    {
        posAt = Transform.Position;
        var box = GetElementsBounds();
        var away = posAt - box.Center;
        cameraDirection = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -Vector3.UnitZ;
        lookAt = currentLookAt = box.Center;
        orbitRotation = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        var aim = MainCameraTransform;
        if (useScreenSpace)
        {
            CalculateWithRelativeScreenSpacePositions();
            if (!keepCameraLookAt) LookAt(aim, focusOffset + shakingVector);
        }
        else
        {
            CalculateWithCentralBoundingBoxPosition();
            if (!keepCameraLookAt) LookAt(aim, currentLookAt + focusOffset + shakingVector);
        }
        aim.Rotation = aim.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, additionalZRotation * MathUtil.Deg2Rad);
    }

    private static void LookAt(Transform t, Vector3 point)
    {
        if (Vector3.DistanceSquared(t.Position, point) > 1e-12f) t.LookAt(point);
    }

    /// <summary>Starts a shake of the given amount that lasts <paramref name="time"/> seconds, then dies away.</summary>
    public void Shake(float amount, float time)
    {
        shakeAmount = amount;
        shakeTimer = time;
    }

    /// <summary>
    /// The box around the objects that take part: the first one's pivot with the size of its renderer's bounds, grown by
    /// the bounds of every later one. Without any, the unit box at the origin.
    /// </summary>
    public Bounds GetElementsBounds()
    {
        var box = new Bounds(Vector3.Zero, Vector3.One);
        bool first = true;
        foreach (var o in targetObjects)
        {
            if (!TakesPart(o)) continue;
            var (min, max) = RendererBounds(o);
            if (first)
            {
                box = new Bounds(o.Transform.Position, max - min);
                first = false;
            }
            else
            {
                box.Encapsulate(Bounds.FromMinMax(min, max));
            }
        }
        return box;
    }

    private static bool TakesPart(SceneObject? o) =>
        o != null && !o.IsDestroyed && o.GetBehaviour<CameraMultiTargetObjective>() is not { enableTracking: false };

    private static (Vector3 Min, Vector3 Max) RendererBounds(SceneObject o)
    {
        var r = o.GetBehaviour<MeshRenderer>() ?? o.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
        if (r == null) { var p = o.Transform.Position; return (p, p); }
        return r.WorldBounds;
    }

    /// <summary>The distance at which a box of half diagonal <paramref name="halfDiagonal"/> fits the view, within the bounds.</summary>
    public float DistanceFor(float halfDiagonal, float fieldOfView, float aspect)
    {
        float f = fieldOfView;
        float g = MathF.Atan(MathF.Tan(f * 0.017453292f * 0.5f) * aspect) * 57.29578f;
        float u = MathF.Min(f, g) - screenSafeArea / 100f * f;
        return MathF.Max(minDistanceToTarget, MathF.Min(halfDiagonal / MathF.Sin(u * 0.017453292f * 0.5f), maxDistanceToTarget));
    }

    /// <summary>Frames the box around the objects from its centre along the viewing direction.</summary>
    public void CalculateWithCentralBoundingBoxPosition()
    {
        float dt = Time.Delta;
        currentBounds = GetElementsBounds();
        lookAt = currentBounds.Center;
        float h = currentBounds.Size.Length() * 0.5f;
        var camera = OwnCamera;
        float fov = camera?.FieldOfView ?? 60f, aspect = camera?.Aspect ?? 1f;
        float distance = DistanceFor(h, fov, aspect);
        // A negative usable angle makes the division negative: the lower bound then holds.
        if (float.IsNaN(distance)) distance = minDistanceToTarget;
        LastDistance = distance;

        Vector3 direction = cameraDirection;
        if (useLateralAlignedView && targetObjects.Count > 1 && targetObjects[0] != null && targetObjects[1] != null)
        {
            pos1 = targetObjects[0].Transform.Position;
            pos2 = targetObjects[1].Transform.Position;
            var side = Vector3.Cross(pos2 - pos1, Vector3.UnitY);
            perpendicular = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : cameraDirection;
            direction = perpendicular;
        }
        currentCameraDirection = Vector3.Transform(direction, MathUtil.FromEulerDegrees(orbitRotation));

        if (useConstantFocusSpeed)
        {
            currentLookAt = MoveTowards(currentLookAt, lookAt, targetInterpolationSpeed * dt);
            posAt = MoveTowards(posAt, currentLookAt + currentCameraDirection * distance, positionInterpolationSpeed * dt);
        }
        else
        {
            currentLookAt = Vector3.Lerp(currentLookAt, lookAt, Math.Clamp(targetInterpolationSpeed * dt, 0f, 1f));
            posAt = Vector3.Lerp(posAt, currentLookAt + currentCameraDirection * distance, Math.Clamp(positionInterpolationSpeed * dt, 0f, 1f));
        }

        if (camera != null && camera.Projection == CameraProjection.Orthographic)
            camera.OrthographicSize = h + screenSafeArea / orthographicSafeAreaMulti;

        shakeTimer -= dt;
        randV = new Vector3(Rand.Value - 0.5f, Rand.Value - 0.5f, Rand.Value - 0.5f);
        if (shakeTimer < 0) shakeAmount = MathUtil.Lerp(shakeAmount, 0f, 0.05f);
        shakingVector = (0.1f * shakingVector + 0.9f * randV) * shakeAmount;

        // The fraction is per frame, not per second.
        Transform.Position = Vector3.Lerp(Transform.Position, posAt, 0.25f) + shakingVector;
    }

    /// <summary>Frames the box, then shifts the point looked at so the objects' screen span sits centred.</summary>
    public void CalculateWithRelativeScreenSpacePositions()
    {
        CalculateWithCentralBoundingBoxPosition();
        var main = Camera.Main ?? OwnCamera;
        if (main == null) return;
        LookAt(main.Transform, currentLookAt);
        float smallest = 1000000f, largest = -1000000f;
        foreach (var o in targetObjects)
        {
            if (!TakesPart(o)) continue;
            float y = main.WorldToScreenPoint(o.Transform.Position).Y;
            smallest = MathF.Min(smallest, y);
            largest = MathF.Max(largest, y);
        }
        var device = Game.Current.Device;
        var p = new Vector2(device.ScreenWidth / 2, device.ScreenHeight / 2 - (largest - smallest) / 2);
        correction = main.ScreenPointToRay(p);
        screenCorrection = correction.GetPoint(Vector3.Distance(main.Transform.Position, currentLookAt));
        focusOffset = MoveTowards(focusOffset, screenCorrection, 0.5f);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }
}
