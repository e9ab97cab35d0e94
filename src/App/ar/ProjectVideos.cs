using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>Where the video surfaces find their files: the selected project's video folder in the cache.</summary>
internal static class ProjectVideos
{
    /// <summary>The selected project, when one is selected (the catalogue's empty default does not count).</summary>
    public static Project? Selected
    {
        get
        {
            var p = ApiManager.getSelectedProject();
            return p != null && p.scene_name.Length > 0 ? p : null;
        }
    }

    /// <summary>
    /// True when a file name from a scene or the server may be joined to a cache folder: relative, no "..",
    /// no NUL or backslash. Otherwise logs why the name was refused.
    /// </summary>
    public static bool IsSafeName(string name, Behaviour owner)
    {
        if (SafePath.IsSafeRelative(name)) return true;
        Log.Error($"\"{owner.Object.Name}\": the video name \"{name}\" is not a plain file name inside the project's folder; it is ignored.");
        return false;
    }
}
