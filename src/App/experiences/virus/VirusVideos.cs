using ApiManagement;

namespace Virus;

/// <summary>The show's films: files of the selected project's video folder, under all-lower-case names.</summary>
internal static class VirusVideos
{
    /// <summary>
    /// The video folder of the selected project (it ends in a separator) followed by <paramref name="fileName"/> in
    /// lower case. Throws when no project is selected.
    /// </summary>
    public static string PathOf(string fileName)
    {
        var project = ApiManager.getSelectedProject();
        if (project == null || project.scene_name.Length == 0)
            throw new InvalidOperationException($"No project is selected, so \"{fileName}\" has no video folder.");
        return project.getVideoLocation() + fileName.ToLowerInvariant();
    }
}
