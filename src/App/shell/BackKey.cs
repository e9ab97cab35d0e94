using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Something in an experience scene that the phone's back key closes before it leaves the scene: an open popup or
/// sheet. <see cref="HandleBack"/> closes it and returns true, or returns false when there is nothing of its own open.
/// </summary>
public interface IBackKeyHandler
{
    bool HandleBack();
}

/// <summary>On a panel of an experience scene (a sheet, a popup): the back key hides it while it is shown.</summary>
public sealed class CloseOnBack : Behaviour, IBackKeyHandler
{
    public bool HandleBack()
    {
        if (!Object.ActiveInHierarchy) return false;
        Object.SetActive(false);
        return true;
    }
}

internal static class BackKey
{
    /// <summary>
    /// Offers the back key to the shown handlers of the scene, the most recently created first (a popup opened over
    /// a sheet closes first); true when one of them closed something, so the key must not also leave the scene.
    /// </summary>
    public static bool HandledByScene()
    {
        var handlers = SceneObject.FindBehaviours<IBackKeyHandler>();
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (handlers[i].HandleBack()) return true;
        return false;
    }
}
