using System.Numerics;

namespace Corvana;

/// <summary>The straight legs of the timed movers: travelled at constant speed, then held at their end.</summary>
public static class Timed
{
    /// <summary>
    /// The point <paramref name="travelled"/> units along the leg from <paramref name="from"/> to <paramref name="to"/>
    /// of length <paramref name="length"/>, clamped to the leg. A leg of length zero is already at its end.
    /// </summary>
    public static Vector3 Blend(Vector3 from, Vector3 to, float travelled, float length)
    {
        float t = length > 0 ? Math.Clamp(travelled / length, 0f, 1f) : 1f;
        return Vector3.Lerp(from, to, t);
    }
}
