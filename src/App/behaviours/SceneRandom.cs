namespace Corvana;

/// <summary>The random source of the scene behaviours (one for the process; tests may give it a seed).</summary>
public static class SceneRandom
{
    [ThreadStatic] private static Random? t_random;

    public static Random Source
    {
        get => t_random ??= new Random();
        set => t_random = value;
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        // Next(0, 2^24 + 1) / 2^24 reaches both 0 and 1 exactly.
        float t = Source.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>Uniform from 0 to 1, both included.</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point uniformly distributed inside the sphere of radius 1.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Vectors as the log shows them: "(1.00, 2.50, 0.00)".</summary>
    public static string Format(System.Numerics.Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
