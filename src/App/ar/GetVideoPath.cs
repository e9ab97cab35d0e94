using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Points the video player on its object at the file the designer named, inside the selected project's video
/// folder, and shows the object's mesh with <see cref="videoMath"/> once the video is prepared.
/// </summary>
public class GetVideoPath : Behaviour
{
    public Material? videoMath;
    /// <summary>The full path of the video (computed at creation).</summary>
    public string m_path = "";

    private VideoPlayer? _player;

    protected override void OnCreate()
    {
        _player = GetBehaviour<VideoPlayer>();
        if (_player == null)
        {
            Log.Warning($"\"{Object.Name}\": GetVideoPath has no video player on its object.");
            return;
        }
        string file = _player.Url;
        string folder = ProjectVideos.Selected?.getVideoLocation() ?? "";
        if (!ProjectVideos.IsSafeName(file, this)) return;
        // Spaces are replaced below the data folder only: a data folder whose path holds a space keeps it.
        m_path = CachePath.ReplaceSpacesBelowDataFolder(folder) + file;
        Log.Info("Video: " + m_path);
    }

    protected override void OnEnable()
    {
        if (_player == null || m_path.Length == 0) return;
        _player.Url = m_path;
        _player.PrepareCompleted += Show;
    }

    protected override void OnDisable()
    {
        if (_player != null) _player.PrepareCompleted -= Show;
    }

    private void Show(VideoPlayer player)
    {
        if (!player.IsPrepared) return; // a video that failed to prepare never shows the mesh
        var renderer = GetBehaviour<MeshRenderer>();
        if (renderer == null) return;
        renderer.Enabled = true;
        if (videoMath != null) renderer.Material = videoMath;
    }
}
