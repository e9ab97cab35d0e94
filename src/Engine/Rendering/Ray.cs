using System.Numerics;

namespace Corvana.Engine;

/// <summary>A half-line in world space: an origin and a unit direction. Shared by cameras (tap rays) and physics (ray casts).</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Always of length one.</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to a plane (point and normal), or null when parallel or behind.</summary>
    public float? IntersectPlane(Vector3 point, Vector3 normal)
    {
        float d = Vector3.Dot(normal, Direction);
        if (MathF.Abs(d) < 1e-6f) return null;
        float t = Vector3.Dot(point - Origin, normal) / d;
        return t >= 0 ? t : null;
    }

    public override string ToString() => $"Ray({Origin} -> {Direction})";

    /// <summary>
    /// The ray from a camera through a screen point, for a camera at <paramref name="cameraPosition"/> turned by
    /// <paramref name="cameraRotation"/> that looks along its +Z with +Y up and a vertical field of view in degrees.
    /// Screen points are in pixels with the origin at the bottom-left corner. The ray starts on the near plane.
    /// </summary>
    public static Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize, Vector3 cameraPosition, Quaternion cameraRotation,
        float verticalFovDegrees, float nearPlane = 0.1f)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) throw new ArgumentOutOfRangeException(nameof(screenSize), "The screen has no area.");
        float ndcX = screenPoint.X / screenSize.X * 2f - 1f;
        float ndcY = screenPoint.Y / screenSize.Y * 2f - 1f;
        float tanHalf = MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad / 2f);
        float aspect = screenSize.X / screenSize.Y;
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        var dir = Vector3.Transform(local, cameraRotation);
        return new Ray(cameraPosition + dir * nearPlane, dir);
    }
    /// <summary>
    /// The ray through a screen point for any view and projection matrices (System.Numerics row-vector convention,
    /// p_clip = p_world * view * projection). Screen points are in pixels with the origin at the bottom-left corner.
    /// Works for depth ranges 0..1 and -1..1 alike; the ray starts where normalised depth is 0.
    /// </summary>
    public static Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize, Matrix4x4 view, Matrix4x4 projection)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) throw new ArgumentOutOfRangeException(nameof(screenSize), "The screen has no area.");
        if (!Matrix4x4.Invert(view * projection, out var inverse))
            throw new ArgumentException("The view and projection matrices cannot be inverted.");
        float ndcX = screenPoint.X / screenSize.X * 2f - 1f;
        float ndcY = screenPoint.Y / screenSize.Y * 2f - 1f;
        var a = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var b = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(pa, pb - pa);
    }
}
