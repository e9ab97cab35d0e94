using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

public class CatalogueTests
{
    [Fact]
    public void Main_builds_the_lists_from_the_catalogue()
    {
        using var w = new ShellWorld();
        Assert.Equal(["0"], w.Items(w.Projects.famousList));
        Assert.Equal(["1", "2"], w.Items(w.Projects.liveList));
        Assert.Equal("POSTER", w.TitleOf(w.Projects.famousList!.Transform.Children[0].Object));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
