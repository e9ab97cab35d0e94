using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Shows the video player on its object in the UI raw image on its object, through a render texture made to the
/// video's size once the player is prepared. Offers play and pause to the target handlers and raises
/// <see cref="onLoopPointReached"/> when the video reaches its end.
/// </summary>
public class VideoToRawImage : Behaviour
{
    public RenderTexture? m_RenderTexture;
    public RawImage? m_RawImage;
    public VideoPlayer? m_VideoPlayer;
    public EventList? onLoopPointReached;
    /// <summary>The file name inside the selected project's video folder.</summary>
    public string videoName = "";

    protected override void OnCreate()
    {
        onLoopPointReached ??= new EventList();
        m_RawImage = GetBehaviour<RawImage>();
        m_VideoPlayer = GetBehaviour<VideoPlayer>();
        if (m_VideoPlayer == null)
        {
            Log.Warning($"\"{Object.Name}\": {GetType().Name} has no video player on its object.");
            return;
        }
        m_VideoPlayer.LoopPointReached += _ => onLoopPointReached?.Invoke();
        Subscribe(m_VideoPlayer);
        var project = ProjectVideos.Selected;
        if (project != null && ProjectVideos.IsSafeName(videoName, this))
            m_VideoPlayer.Url = project.getVideoLocation() + videoName;
    }

    /// <summary>More notifications of the player that a variant passes on.</summary>
    protected virtual void Subscribe(VideoPlayer player) { }

    protected override void OnStart()
    {
        var player = m_VideoPlayer;
        if (player == null) return;
        if (player.IsPrepared)
        {
            Prepared(player);
            return;
        }
        player.PrepareCompleted += Prepared;
        player.Prepare();
    }

    private void Prepared(VideoPlayer player)
    {
        if (!player.IsPrepared)
        {
            Log.Error("Something went wrong preparing videoplayer.");
            return;
        }
        m_RenderTexture = new RenderTexture(player.Width, player.Height, Object.Name + " video");
        if (m_RawImage != null) m_RawImage.Texture = m_RenderTexture;
        player.TargetTexture = m_RenderTexture;
    }

    private static readonly Action<VideoPlayer> s_playWhenPrepared = static p => p.Play();

    public void PlayVideo()
    {
        var player = m_VideoPlayer;
        if (player == null) return;
        if (player.IsPrepared) player.Play();
        else player.PrepareCompleted += s_playWhenPrepared;
    }

    public void PauseVideo()
    {
        if (m_VideoPlayer is { IsPlaying: true } player) player.Pause();
    }
}
