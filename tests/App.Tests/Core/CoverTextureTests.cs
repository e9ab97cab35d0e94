/*
 * Checks that a project's cover is read from the save folder on each call, giving a new texture
 * object every time, and that every failure yields null instead of an exception.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>A project's cover picture from the local cache.</summary>
public class CoverTextureTests
{
    [Fact]
    public void The_cover_is_decoded_anew_each_call_and_is_none_when_absent_missing_or_damaged()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        var a = poster.getTexture();
        var b = poster.getTexture();
        Assert.NotNull(a);
        // The server's covers/201.png is made as a 2 by 3 gradient, so the size identifies the
        // picture.
        Assert.Equal((2, 3), (a!.Width, a.Height));
        Assert.NotSame(a, b);

        Assert.Null(w.ProjectNamed("Plain").getTexture());
        File.Delete(w.Cache(poster.image_url));
        Assert.Null(poster.getTexture());
        File.WriteAllText(w.Cache(poster.image_url), "not a picture");
        Assert.Null(poster.getTexture());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal));
        // A path that climbs out of the save folder also gives null.
        Assert.Null(new Project { image_url = "../outside.png" }.getTexture());
    }
}
