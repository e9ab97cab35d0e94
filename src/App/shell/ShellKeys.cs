using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The keyboard on the shell's screens, as a desktop user expects it. On the catalogue the arrow keys move a focus ring
/// from card to card (Tab and Shift+Tab go through them in order), Page Up and Page Down scroll by a screen, Home and End
/// go to the first and the last card, and Enter or Space opens the focused card as a tap would; the list scrolls to keep
/// the focused card in view. On the experience page and the info page the arrows, Page Up/Down and Home/End scroll.
/// On the welcome page Enter presses its button. Nothing happens while a popup or the menu is open (the back key
/// closes them, as before). Lives on "Canvas".
/// </summary>
public sealed class ShellKeys : Behaviour
{
    public ScrollView? catalogue;
    public ScrollView? page;
    public ScrollView? infoPage;
    /// <summary>How far one arrow press scrolls a page, in canvas units.</summary>
    public float lineStep = 96f;
    /// <summary>The share of the visible height that Page Up/Down scroll (a little stays in view).</summary>
    public float pageShare = 0.9f;

    /// <summary>The card that has the focus ring, if any.</summary>
    public SceneObject? Focused { get; private set; }
    private SceneObject? _ring;

    protected override void OnFrame()
    {
        if (Focused is { } f && (f.IsDestroyed || f.IsDestroyPending || !f.ActiveInHierarchy)) Focus(null);
        var key = Pressed();
        if (key == Key.None) return;
        var ui = GetBehaviour<UIController>();
        var projects = GetBehaviour<ProjectsController>();
        if (ui == null || ui.menuOpen || projects?.PopupOpen == true) return;
        if (ui.experiencePageOpen)
        {
            Scroll(page, key);
            return;
        }
        if (infoPage != null && infoPage.Object.ActiveInHierarchy)
        {
            Scroll(infoPage, key);
            return;
        }
        if (ui.pages.Length > 1 && ui.pages[1] is { ActiveSelf: true } firstRun)
        {
            // The welcome page: Enter presses its button (GET STARTED).
            if (key is Key.Enter or Key.Space) firstRun.GetBehavioursInChildren<Button>().FirstOrDefault(b => b.Interactable)?.Press();
            return;
        }
        Catalogue(key);
    }

    private static readonly Key[] s_keys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.PageUp, Key.PageDown, Key.Home, Key.End, Key.Tab, Key.Enter, Key.Space];

    private static Key Pressed()
    {
        foreach (var k in s_keys)
            if (Input.GetKeyDown(k)) return k;
        return Key.None;
    }

    /// <summary>Scrolls a page: a line per arrow, most of a screen per Page Up/Down, to an end with Home/End.</summary>
    private void Scroll(ScrollView? view, Key key)
    {
        if (view?.Content == null) return;
        var (_, v) = view.Bounds();
        float by = key switch
        {
            Key.Down => lineStep,
            Key.Up => -lineStep,
            Key.PageDown or Key.Space => v.Height * pageShare,
            Key.PageUp => -v.Height * pageShare,
            _ => 0,
        };
        if (key == Key.Home) view.ScrollToStart();
        else if (key == Key.End) view.NormalizedPosition = new Vector2(view.NormalizedPosition.X, 0);
        else if (by != 0) view.Content.AnchoredPosition += new Vector2(0, by);
        view.Clamp();
    }

    /// <summary>The catalogue's cards as laid out: the featured ones, then the live ones.</summary>
    private List<SceneObject> Cards()
    {
        var projects = GetBehaviour<ProjectsController>();
        var cards = new List<SceneObject>();
        foreach (var list in new[] { projects?.famousList, projects?.liveList })
        {
            if (list == null || !list.ActiveInHierarchy) continue;
            foreach (var child in list.Transform.Children)
            {
                var o = child.Object;
                if (o.ActiveSelf && !o.IsDestroyPending && !o.IsDestroyed && o.GetBehaviour<ContentController>() != null) cards.Add(o);
            }
        }
        return cards;
    }

    private void Catalogue(Key key)
    {
        UiSystem.Of(Game.Current).Layout();
        var cards = Cards();
        if (cards.Count == 0) return;
        var view = catalogue;
        int at = Focused == null ? -1 : cards.IndexOf(Focused);
        if (key is Key.Enter or Key.Space)
        {
            if (at >= 0) cards[at].GetBehaviour<ContentController>()?.TapItem();
            else Focus(FirstInView(cards, view, fromEnd: false) ?? cards[0], view);
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        switch (key)
        {
            case Key.Home:
                view?.ScrollToStart();
                Focus(cards[0], view);
                return;
            case Key.End:
                Focus(cards[^1], view);
                return;
            case Key.PageDown or Key.PageUp:
                if (view?.Content != null)
                {
                    var (_, v) = view.Bounds();
                    view.Content.AnchoredPosition += new Vector2(0, (key == Key.PageDown ? 1 : -1) * v.Height * pageShare);
                    view.Clamp();
                    UiSystem.Of(Game.Current).Layout();
                }
                if (at < 0 || !InView(cards[at], view)) Focus(FirstInView(cards, view, fromEnd: key == Key.PageUp) ?? cards[0], view);
                return;
        }
        if (at < 0)
        {
            // The first press shows where the focus is: the first card in view.
            Focus(FirstInView(cards, view, fromEnd: false) ?? cards[0], view);
            return;
        }
        var next = key switch
        {
            Key.Tab => cards[Math.Clamp(at + (shift ? -1 : 1), 0, cards.Count - 1)],
            _ => Neighbour(cards, cards[at], key),
        };
        if (next != null) Focus(next, view);
    }

    /// <summary>
    /// The nearest card in the direction of an arrow: for up and down the closest row first, then the closest column;
    /// for left and right only cards of the same row.
    /// </summary>
    private static SceneObject? Neighbour(List<SceneObject> cards, SceneObject from, Key key)
    {
        var c = from.Rect.CanvasRect.Center;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var card in cards)
        {
            if (card == from) continue;
            var r = card.Rect.CanvasRect;
            var d = r.Center - c;
            bool sameRow = MathF.Abs(d.Y) < r.Height / 2;
            // Canvas y grows upwards: a card below has a smaller centre y.
            float score = key switch
            {
                Key.Down when d.Y < -1 && !sameRow => -d.Y * 4 + MathF.Abs(d.X),
                Key.Up when d.Y > 1 && !sameRow => d.Y * 4 + MathF.Abs(d.X),
                Key.Right when d.X > 1 && sameRow => d.X,
                Key.Left when d.X < -1 && sameRow => -d.X,
                _ => float.MaxValue,
            };
            if (score < bestScore)
            {
                bestScore = score;
                best = card;
            }
        }
        return best;
    }

    private static bool InView(SceneObject card, ScrollView? view)
    {
        if (view == null) return true;
        var (_, v) = view.Bounds();
        var r = card.Rect.CanvasRect;
        return r.Y >= v.Y - 1 && r.YMax <= v.YMax + 1;
    }

    private static SceneObject? FirstInView(List<SceneObject> cards, ScrollView? view, bool fromEnd)
    {
        var inView = cards.Where(c => InView(c, view));
        return fromEnd ? inView.LastOrDefault() : inView.FirstOrDefault();
    }

    /// <summary>Moves the focus ring to a card (none: takes it away) and scrolls the list so the card is wholly in view.</summary>
    private void Focus(SceneObject? card, ScrollView? view = null)
    {
        Focused = card;
        if (card == null)
        {
            _ring?.SetActive(false);
            return;
        }
        if (_ring == null || _ring.IsDestroyed)
        {
            _ring = new SceneObject("FocusRing");
            var image = _ring.AddBehaviour<Image>();
            image.Color = new Color(1f, 0x5A / 255f, 0x36 / 255f, 1f);
            image.OutlineWidth = 5;
            image.CornerRadius = 30;
            image.RaycastTarget = false;
        }
        _ring.Transform.SetParent(card.Transform, worldPositionStays: false);
        var r = _ring.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(12, 12);
        _ring.SetActive(true);
        if (view?.Content == null) return;
        UiSystem.Of(Game.Current).Layout();
        var (_, v) = view.Bounds();
        var box = card.Rect.CanvasRect;
        const float margin = 24;
        if (box.YMax + margin > v.YMax) view.Content.AnchoredPosition -= new Vector2(0, box.YMax + margin - v.YMax);
        else if (box.Y - margin < v.Y) view.Content.AnchoredPosition += new Vector2(0, v.Y - (box.Y - margin));
        view.Clamp();
    }
}
