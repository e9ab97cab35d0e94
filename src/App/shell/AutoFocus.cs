using Corvana.Engine;

namespace Corvana;

/// <summary>Asks the tracking camera for continuous auto-focus about once a second (every 61 frames).</summary>
public sealed class AutoFocus : Behaviour
{
    public int w;

    /// <summary>How continuous auto-focus is asked of the tracking camera; without one nothing happens.</summary>
    public static Action<Game>? ContinuousFocus;

    /// <summary>How many times focus was asked for.</summary>
    [NotInScene] public int FocusRequests;

    protected override void OnFrame()
    {
        w++;
        if (w != 61) return;
        w = 0;
        FocusRequests++;
        ContinuousFocus?.Invoke(Game.Current);
    }
}
