/*
 * Makes a one-second test film with ffmpeg in the project's video folder, then lets GetVideoPath
 * turn a bare file name into a full path that VideoPlayer can open. The space in the folder must
 * survive in that path.
 */
using Corvana.App.Tests.ar;
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

/// <summary>The lineup's video planes find their films in a data folder whose path holds a space.</summary>
[Collection("festival")]
public sealed class VideoFolderTests(FestivalMedia media)
{
    [Fact]
    public void A_video_plane_finds_its_film_when_the_data_folder_path_holds_a_space()
    {
        using var w = new FestivalWorld(media, spaceInDataFolder: true);
        string folder = w.Project.getVideoLocation();
        Assert.Contains(' ', folder);
        Directory.CreateDirectory(folder);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=1", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            Path.Combine(folder, "festival_trailer.mp4"));
        var plane = new SceneObject("Trailer");
        // Kept inactive while it is put together, so that the URL and material are set before
        // activation triggers the path lookup.
        plane.SetActive(false);
        var renderer = plane.AddBehaviour<MeshRenderer>();
        renderer.Enabled = false;
        var player = plane.AddBehaviour<VideoPlayer>();
        player.Url = "festival_trailer.mp4";
        plane.AddBehaviour<GetVideoPath>().videoMath = new Material();
        plane.SetActive(true);
        Assert.Equal(folder + "festival_trailer.mp4", player.Url);
        // Stops on an error too, so a failed load is reported by the next check with its reason.
        Assert.True(w.StepUntil(() => player.IsPrepared || player.Error != null));
        Assert.Null(player.Error);
        Assert.True(renderer.Enabled);
    }
}
