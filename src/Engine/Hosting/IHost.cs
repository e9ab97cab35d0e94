namespace Corvana.Engine;

/// <summary>Runs a game's frame loop: in a window, or headless.</summary>
public interface IHost
{
    /// <summary>Runs frames until the game quits or the frame limit is reached; returns the exit code.</summary>
    int Run(Game game, int? maxFrames);
}

/// <summary>
/// Runs the loop without a window. With a real clock it paces frames at <see cref="TargetFps"/>;
/// with a manual clock it steps as fast as it can (the clock decides what time it is).
/// Drawing is skipped; layout, hit-testing and everything else run as in a window.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public int TargetFps { get; set; } = 60;

    public int Run(Game game, int? maxFrames)
    {
        game.MakeCurrent();
        // A turned device turns the (virtual) screen at once.
        void Turn() => game.Device.SetScreenSize(game.Device.ScreenHeight, game.Device.ScreenWidth);
        game.Device.TurnRequested += Turn;
        try
        {
            RunFrames(game, maxFrames);
        }
        finally
        {
            game.Device.TurnRequested -= Turn;
        }
        return game.ExitCode ?? 0;
    }

    private void RunFrames(Game game, int? maxFrames)
    {
        var pacing = game.Time.Clock is RealClock && TargetFps > 0;
        double frameSeconds = 1.0 / Math.Max(1, TargetFps);
        double next = game.Time.Clock.Now;
        int frames = 0;
        while (!game.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            game.Step();
            frames++;
            if (pacing)
            {
                next += frameSeconds;
                double wait = next - game.Time.Clock.Now;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = game.Time.Clock.Now; // fell far behind: do not try to catch up
            }
        }
    }
}
