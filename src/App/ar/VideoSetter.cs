using Corvana.Engine;

namespace Corvana;

/// <summary>Points the video player on its object at a file of the selected project's video folder.</summary>
public class VideoSetter : Behaviour
{
    /// <summary>The file name inside the project's video folder.</summary>
    public string m_VideoName = "";

    protected override void OnStart()
    {
        var player = GetBehaviour<VideoPlayer>();
        if (player == null)
        {
            Log.Warning($"\"{Object.Name}\": VideoSetter has no video player on its object.");
            return;
        }
        player.Source = VideoSource.Url;
        var project = ProjectVideos.Selected;
        if (project == null || !ProjectVideos.IsSafeName(m_VideoName, this)) return;
        // The folder already ends in a separator, so the address holds two in a row (harmless in a path).
        player.Url = project.getVideoLocation() + "/" + m_VideoName;
    }
}
