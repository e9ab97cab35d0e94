namespace Corvana.Engine;

/// <summary>The frame loop's timing of one game.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds since the loop started (during a fixed step: the fixed step's time).</summary>
    public float TimeSinceStart { get; internal set; }
    public double TimeSinceStartDouble { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float RealtimeSinceStartup => (float)Clock.Now;
    public bool InFixedStep { get; internal set; }

    /// <summary>Length of one physics step in seconds (default 0.02 = 50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the loop accounts for; a longer stall counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    internal IClock Clock { get; set; }

    internal GameTime(IClock clock) => Clock = clock;
}

/// <summary>Static view of the timing of the game on this thread.</summary>
public static class Time
{
    private static GameTime Current => Game.Current.Time;

    /// <summary>Scaled seconds since start; inside a fixed step, the fixed step's time.</summary>
    public static float Elapsed => Current.InFixedStep ? Current.FixedTime : Current.TimeSinceStart;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public static float Delta => Current.InFixedStep ? Current.FixedDeltaTime : Current.DeltaTime;

    public static float UnscaledElapsed => Current.UnscaledTime;
    public static float UnscaledDelta => Current.UnscaledDeltaTime;
    public static float FixedDelta { get => Current.FixedDeltaTime; set => Current.FixedDeltaTime = value; }
    public static float FixedElapsed => Current.FixedTime;
    public static int FrameCount => Current.FrameCount;
    public static float Scale { get => Current.TimeScale; set => Current.TimeScale = value; }

    /// <summary>Real seconds since the clock started, whatever the time scale.</summary>
    public static float Realtime => Current.RealtimeSinceStartup;
}
