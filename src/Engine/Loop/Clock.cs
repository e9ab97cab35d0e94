using System.Diagnostics;

namespace Corvana.Engine;

/// <summary>Where the frame loop reads the time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Seconds added before every frame when the loop steps itself (0 leaves the clock alone).</summary>
    public double AutoAdvance { get; set; }

    public ManualClock(double autoAdvance = 0) => AutoAdvance = autoAdvance;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    internal void BeforeFrame()
    {
        if (AutoAdvance > 0) Now += AutoAdvance;
    }
}
