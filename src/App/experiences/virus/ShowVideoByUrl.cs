using Corvana.Engine;

namespace Virus;

/// <summary>Plays the start page's film from the selected project's video folder on the video player of <see cref="ourCam"/>.</summary>
public class ShowVideoByUrl : Behaviour
{
    public SceneObject? ourCam;

    public const string StartPageVideo = "StartPAGINA_APP_finale_reencoded.mp4";

    protected override void OnStart()
    {
        var player = ourCam?.GetBehaviour<VideoPlayer>();
        if (player == null)
        {
            Log.Warning($"\"{Object.Name}\": no video player to show the start page film on.");
            return;
        }
        try
        {
            player.Url = VirusVideos.PathOf(StartPageVideo);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Warning(ex.Message);
        }
        player.Play();
    }
}
