using Corvana.Engine;

namespace Corvana;

/// <summary>A <see cref="VideoToRawImage"/> that also announces each start of its video, for the ledger report.</summary>
public class VideoToRawImageBlockchain : VideoToRawImage
{
    /// <summary>Bound in the scene; called with the player each time it starts.</summary>
    public EventList<VideoPlayer>? onStarted;

    protected override void Subscribe(VideoPlayer player) => player.Started += p => onStarted?.Invoke(p);
}
