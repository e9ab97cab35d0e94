/*
 * Presses keys in the booted shell and checks which part of it answers: the open page's scroll
 * view, a popup, the welcome page or the focused catalogue card. The tests share a catalogue of
 * two projects, one with a very long description, set up by WithLongDescription. ShellWorld.Key
 * steps one frame with the key down and one with it up, so each call is a complete press.
 */
using System.Text;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>The shell's keys on the experience page and over popups (the catalogue's are tried in the window).</summary>
public class ShellKeysTests
{
    /// <summary>
    /// The closing words mark the end of the text, so a test can tell that the description arrived
    /// whole.
    /// </summary>
    private static string LongText()
    {
        var text = new StringBuilder();
        for (int i = 1; i <= 120; i++) text.Append("Paragraph ").Append(i).Append(": the printed programme tells of the acts and the stages of the night. ");
        return text.Append("THE END.").ToString();
    }

    /// <summary>
    /// Replaces the published projects, so the order here fixes the card names: "0" is Long Read
    /// and "1" is Short.
    /// </summary>
    private static Action<PublishedApp> WithLongDescription => app =>
    {
        var list = app.Contents[0].Projects;
        list.Clear();
        list.Add(new ProjectRecord { Id = 1, Name = "Long Read", SceneName = "Plain", Status = "Production", Highlighted = true, TemplateName = "Object", InfoText = LongText() });
        list.Add(new ProjectRecord { Id = 2, Name = "Short", SceneName = "Plain", Status = "Production", TemplateName = "Object", InfoText = "Short." });
    };

    [Fact]
    public void On_a_page_with_a_long_description_the_keys_scroll_it_to_its_end_and_back()
    {
        using var w = new ShellWorld(tweak: WithLongDescription);
        w.OpenPage("Long Read");
        var view = w.Obj("ExperiencePage").GetBehaviour<ScrollView>()!;
        // Lays out before reading, since a key press may have moved the content since the last
        // layout.
        float Top() { UiSystem.Of(w.Game).Layout(); return view.Content!.AnchoredPosition.Y; }
        float start = Top();
        var (content, v) = view.Bounds();
        Assert.True(content.Height > v.Height * 3, "the long description does not make the page long: " + content.Height);

        w.Key(Key.Down);
        // One press of Down scrolls 96 units. PageDown adds nine tenths of the visible height, so
        // 540 for a view 600 high.
        Assert.Equal(start + 96, Top(), 1);
        w.Key(Key.PageDown);
        Assert.Equal(start + 96 + v.Height * 0.9f, Top(), 1);
        w.Key(Key.End);
        UiSystem.Of(w.Game).Layout();
        // A normalized position of 0 is the bottom of the content.
        Assert.Equal(0, view.NormalizedPosition.Y, 2);
        // At the end the whole description has been shown: the label's bottom is in view.
        var label = w.Obj("ExperiencePage").SelfAndDescendants().First(o => o.Name == "Content").GetBehaviour<Label>()!;
        Assert.EndsWith("THE END.", label.Text);
        var labelRect = label.Object.Rect.CanvasRect;
        Assert.True(labelRect.Y >= v.Y - 1 && labelRect.Y <= v.YMax, $"the end of the text is not in view: {labelRect} in {v}");
        w.Key(Key.Home);
        Assert.Equal(start, Top(), 1);
        w.Key(Key.Up);
        // Up at the very top changes nothing; the position does not go past the start.
        Assert.Equal(start, Top(), 1);

        // Over a popup the keys do nothing to the page; Esc closes the popup, then the page.
        w.Key(Key.End);
        // Taken at the end of the page, so that a Home key getting past the popup would show as a
        // large jump.
        float atEnd = Top();
        w.Obj("DeleteCachePopup").SetActive(true);
        w.Key(Key.Home);
        Assert.Equal(atEnd, Top(), 1);
        w.Key(Key.Escape);
        Assert.False(w.Shown("DeleteCachePopup"));
        w.Key(Key.Escape);
        w.Pump(30);
        Assert.False(w.Ui.experiencePageOpen);
        // The keys pressed on the page have not given the focus to a card in the catalogue behind
        // it.
        Assert.Null(w.Canvas.GetBehaviour<ShellKeys>()!.Focused);
    }

    [Fact]
    public void Enter_on_the_welcome_page_gets_started()
    {
        // With firstRun the key that marks the welcome page as done is left unset, so the page is
        // shown.
        using var w = new ShellWorld(tweak: WithLongDescription, firstRun: true);
        Assert.True(w.Shown("FirstRunPage"));
        w.Key(Key.Down);
        Assert.True(w.Shown("FirstRunPage"));
        Assert.Null(w.Canvas.GetBehaviour<ShellKeys>()!.Focused);
        w.Key(Key.Enter);
        Assert.False(w.Shown("FirstRunPage"));
        Assert.True(Settings.HasKey(UIController.FirstTimeKey));
        // The Enter that closes the welcome page must not also open a card underneath.
        Assert.False(w.Ui.experiencePageOpen);
    }

    [Fact]
    public void Enter_opens_the_focused_card_and_nothing_before_a_card_has_the_focus()
    {
        using var w = new ShellWorld(tweak: WithLongDescription);
        var keys = w.Canvas.GetBehaviour<ShellKeys>()!;
        // The first Enter only shows the focus (on the first card); the second opens that card's page.
        w.Key(Key.Enter);
        Assert.False(w.Ui.experiencePageOpen);
        Assert.Equal("0", keys.Focused?.Name);
        w.Key(Key.Tab);
        Assert.Equal("1", keys.Focused?.Name);
        w.Key(Key.Tab);
        // Tab on the last card stays there and does not wrap round to the first.
        Assert.Equal("1", keys.Focused?.Name);
        w.Key(Key.Up);
        Assert.Equal("0", keys.Focused?.Name);
        w.Key(Key.Enter);
        w.Pump(30);
        Assert.True(w.Ui.experiencePageOpen);
        Assert.Equal("Long Read", ApiManager.getSelectedProject().name);
    }
}
