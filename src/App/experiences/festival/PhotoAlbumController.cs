using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A photo album: one page per picture, built at start from <see cref="pageTemplate"/> as the album object's
/// children in reverse order (the first picture on the last child), stepped through with each page's two buttons
/// (the first steps back, the second forward). It starts on the first picture.
/// </summary>
public class PhotoAlbumController : Behaviour
{
    /// <summary>The pictures, first picture first.</summary>
    public Texture[] pages = [];
    /// <summary>One page: an image and at least two buttons, in hierarchy order.</summary>
    public SceneObject? pageTemplate;
    /// <summary>The pages built at start, in creation order.</summary>
    public List<SceneObject> pageList = new();

    protected override void OnStart()
    {
        if (pageTemplate == null)
        {
            Log.Error($"\"{Object.Name}\": the photo album has no page template.");
            return;
        }
        int n = pages.Length;
        for (int i = 0; i < n; i++)
        {
            var page = SceneObject.Instantiate(pageTemplate, Transform);
            page.Name = $"Page {n - i}";
            if (page.GetBehaviourInChildren<Image>(includeInactive: true) is { } picture) picture.Texture = pages[n - 1 - i];
            var buttons = page.GetBehavioursInChildren<Button>(includeInactive: true);
            if (buttons.Count >= 2)
            {
                buttons[0].OnClick.AddListener(() => StepBack(page));
                buttons[1].OnClick.AddListener(() => StepForward(page));
            }
            else Log.Warning($"\"{Object.Name}\": a page needs two buttons (back, forward); it has {buttons.Count}.");
            pageList.Add(page);
        }
        HideAllPages();
        if (pageList.Count > 0) pageList[^1].SetActive(true);
    }

    /// <summary>The picture shown now (counting from 0), or -1 when no page shows.</summary>
    public int CurrentPicture
    {
        get
        {
            var children = Transform.Children;
            for (int p = 0; p < children.Count; p++)
                if (children[p].Object.ActiveSelf) return children.Count - 1 - p;
            return -1;
        }
    }

    private void StepBack(SceneObject page)
    {
        int p = page.Transform.GetSiblingIndex();
        Log.Info("Sibling index: " + p);
        Log.Info("Enabling " + (p + 1));
        if (p + 1 >= Transform.Children.Count) return;
        HideAllPages();
        Transform.Children[p + 1].Object.SetActive(true);
    }

    private void StepForward(SceneObject page)
    {
        int p = page.Transform.GetSiblingIndex();
        if (p == 0)
        {
            Log.Info("Last page reached");
            return;
        }
        HideAllPages();
        Transform.Children[p - 1].Object.SetActive(true);
    }

    private void HideAllPages()
    {
        foreach (var page in pageList) page.SetActive(false);
    }
}
