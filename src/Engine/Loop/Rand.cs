namespace Corvana.Engine;

/// <summary>
/// The random numbers of one game: one generator per game, so a test can seed it and get the same run every time.
/// </summary>
public sealed class GameRandom
{
    private System.Random _random = new();

    private GameRandom() { }

    public static GameRandom Of(Game game) => game.GetService(static _ => new GameRandom());

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value() => (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/> (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A rotation drawn uniformly from all orientations.</summary>
    public System.Numerics.Quaternion Rotation()
    {
        // Shoemake's method: three uniform numbers give a uniformly distributed unit quaternion.
        double u1 = _random.NextDouble(), u2 = _random.NextDouble() * 2 * Math.PI, u3 = _random.NextDouble() * 2 * Math.PI;
        double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
        return new System.Numerics.Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
    }
}

/// <summary>Static view of the random numbers of the game on this thread.</summary>
public static class Rand
{
    private static GameRandom R => GameRandom.Of(Game.Current);

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => R.Value();
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static System.Numerics.Quaternion Rotation => R.Rotation();
    public static void Seed(int seed) => R.Seed(seed);
}
