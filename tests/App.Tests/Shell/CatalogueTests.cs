/*
 * Checks which server projects appear in the famous and live lists, in what order and with what
 * title and cover. Each test passes ShellWorld a tweak that swaps the project list, lets the
 * catalogue be built from it, then reads the list items back. Items are identified by object name,
 * which is the project's zero-based position in the server's list and not its place on screen, so
 * expected values such as "2" refer to the records as the test wrote them.
 */
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>The two catalogue lists built from the server's project list.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Scene and template are the same for each record, so results can differ only by id, name,
    /// status, highlight and cover; an empty image means no cover.
    /// </summary>
    private static ProjectRecord Record(int id, string name, string status, bool highlighted, string image = "") =>
        new() { Id = id, Name = name, SceneName = "Plain", Status = status, Highlighted = highlighted, TemplateName = "Object", ImageUrl = image };

    /// <summary>Replaces the edition's projects with the given ones (the first three keep their packages).</summary>
    private static Action<PublishedApp> Projects(params ProjectRecord[] records) => app =>
    {
        // Only the first content entry is changed, and its list is refilled in place, so record
        // order here decides the positions.
        var list = app.Contents[0].Projects;
        list.Clear();
        list.AddRange(records);
    };

    /// <summary>
    /// A highlight outranks the status, even "Archived" or the lower-case "production". Without it
    /// the status must match exactly, case included. Id 104 stays hidden in both cases.
    /// </summary>
    [Theory]
    [InlineData("Production", false, 301, "live")]
    [InlineData("Testing", false, 301, "live")]
    [InlineData("Archived", false, 301, "none")]
    [InlineData("Archived", true, 301, "famous")]
    [InlineData("Production", true, 301, "famous")]
    [InlineData("Testing", true, 301, "famous")]
    [InlineData("production", false, 301, "none")]
    [InlineData("production", true, 301, "famous")]
    [InlineData("Draft", false, 301, "none")]
    [InlineData("Production", false, 104, "none")]
    [InlineData("Production", true, 104, "none")]
    public void A_project_is_listed_by_its_status_its_highlight_and_its_id(string status, bool highlighted, int id, string expected)
    {
        // The project under test sits between two ordinary live projects; the server returns Testing projects only in
        // debug mode, so this world asks for debug content.
        using var w = new ShellWorld(tweak: Projects(Record(1, "Before", "Production", false), Record(id, "Subject", status, highlighted), Record(3, "After", "Production", false)),
            debugContent: true);
        var famous = w.Items(w.Projects.famousList);
        var live = w.Items(w.Projects.liveList);
        // The subject is the second record, so its item would be named "1".
        string actual = famous.Contains("1") ? "famous" : live.Contains("1") ? "live" : "none";
        Assert.Equal(expected, actual);
        Assert.Empty(w.Items(w.Projects.archiveList));
        // Both neighbours are unhighlighted, so the message can come only from the subject.
        // Highlighted project 104 must not log it, because it is not listed.
        Assert.Equal(highlighted && expected == "famous", w.Log.Messages.Contains("This project is highlighted"));
        // Positions count every project, listed or not.
        Assert.Contains("0", live);
        // "After" keeps position 2 when the subject is hidden. If positions were closed up it
        // would become "1" and be mistaken for the subject above.
        Assert.Contains("2", live);
        Assert.False(w.Items(w.Projects.liveList).Concat(famous).Contains("1") && expected == "none");
    }

    [Fact]
    public void Testing_projects_come_only_with_the_debug_flag()
    {
        using var w = new ShellWorld(tweak: Projects(Record(1, "Live", "Production", false), Record(2, "Trial", "Testing", false)));
        // Without debugContent the Testing record must be missing, leaving one title, shown in
        // capitals.
        Assert.Equal(["LIVE"], w.Projects.liveList!.Transform.Children.Select(c => w.TitleOf(c.Object)));
    }

    [Fact]
    public void Items_show_upper_case_titles_and_covers_in_server_order_and_a_hidden_project_keeps_its_position()
    {
        using var w = new ShellWorld(tweak: Projects(
            Record(1, "Harbour Walk", "Production", true, "covers/201.png"),
            Record(104, "Plane Lab", "Production", false),
            Record(3, "Glass Dancers", "Production", false, "covers/202.png"),
            Record(4, "Lantern", "Production", false),
            Record(5, "Second Star", "Production", true)));
        // Records 0 and 4 are highlighted, 1 is the hidden id 104, and 2 and 3 are left for the
        // live list.
        Assert.Equal(["0", "4"], w.Items(w.Projects.famousList));
        Assert.Equal(["2", "3"], w.Items(w.Projects.liveList));
        var items = w.Projects.liveList!.Transform.Children.Select(c => c.Object).ToList();
        Assert.Equal(["GLASS DANCERS", "LANTERN"], items.Select(w.TitleOf));
        var cover = items[0].FindChild("ImageMask")!.GetBehaviourInChildren<RawImage>()!;
        Assert.NotNull(cover.Texture);
        Assert.Equal((4, 4), (cover.Texture!.Width, cover.Texture.Height));
        // No picture: the template's picture (none) stays.
        Assert.Null(items[1].FindChild("ImageMask")!.GetBehaviourInChildren<RawImage>()!.Texture);
        // The cards lie inside the catalogue's width, side by side.
        UiSystem.Of(w.Game).Layout();
        var a = items[0].Rect.CanvasRect;
        var b = items[1].Rect.CanvasRect;
        // Compared to one decimal place, so tiny float differences in the layout do not matter.
        Assert.Equal(a.Y, b.Y, 1);
        Assert.True(a.XMax < b.X && a.X >= 0 && b.XMax <= 750);
        // The tap on the item named 2 opens the third project of the list, not the second one shown.
        w.OpenPage("Glass Dancers");
        // The selected project keeps the server's spelling; only the displayed title is in
        // capitals.
        Assert.Equal("Glass Dancers", ApiManager.getSelectedProject().name);
        Assert.Equal("GLASS DANCERS", w.Obj("PageContent").FindChild("ImageMask")!.GetBehaviourInChildren<Label>()!.Text);
        Assert.True(w.Ui.experiencePageOpen);
    }

    [Theory]
    [InlineData("Ελληνικό φανάρι", "ΕΛΛΗΝΙΚΟ ΦΑΝΑΡΙ")]        // Greek all-caps drop the tonos
    [InlineData("Πρωτεΐνη και Ώρα", "ΠΡΩΤΕΪΝΗ ΚΑΙ ΩΡΑ")]      // the diaeresis stays, the tonos over it goes
    [InlineData("Café Plàyer Ünïcødé", "CAFÉ PLÀYER ÜNÏCØDÉ")] // Latin accents stay
    [InlineData("Плакатная прогулка", "ПЛАКАТНАЯ ПРОГУЛКА")]
    [InlineData("Poster Walk", "POSTER WALK")]
    public void Titles_are_upper_case_as_each_script_writes_its_capitals(string name, string title)
    {
        // The conversion is checked alone first, then on the card and on the opened page, which
        // must both show the same result.
        Assert.Equal(title, ProjectsController.TitleCase(name));
        using var w = new ShellWorld(tweak: Projects(Record(3, name, "Production", false)));
        var item = w.Projects.liveList!.Transform.Children.Select(c => c.Object).Single();
        Assert.Equal(title, w.TitleOf(item));
        w.OpenPage(name);
        Assert.Equal(title, w.Obj("PageContent").FindChild("ImageMask")!.GetBehaviourInChildren<Label>()!.Text);
    }

    [Fact]
    public void In_plane_mode_project_104_is_listed()
    {
        using var w = new ShellWorld(tweak: Projects(Record(1, "A", "Production", false), Record(104, "Plane Lab", "Production", false)));
        ApiManager.State.m_CompatMode = CompatMode.Plane;
        // The mode is set after the world has started, so Main is loaded again to rebuild the
        // lists under it.
        w.Game.Scenes.LoadScene("Main");
        w.Pump(3);
        Assert.Equal(["0", "1"], w.Items(w.Projects.liveList));
    }
}
