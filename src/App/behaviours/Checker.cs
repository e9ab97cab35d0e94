using Corvana.Engine;

namespace Corvana;

/// <summary>Logs the size of the video on its object once the video is prepared.</summary>
public class Checker : Behaviour
{
    protected override void OnCreate()
    {
        var player = GetBehaviour<VideoPlayer>();
        if (player == null)
        {
            Log.Warning($"\"{Object.Name}\": Checker has no video player on its object.");
            return;
        }
        player.PrepareCompleted += p => Log.Info(p.Width + " / " + p.Height);
        player.Prepare();
    }
}
