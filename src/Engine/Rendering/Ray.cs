using System.Numerics;

namespace Corvana.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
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
}
