/*
 * Checks that a relative name is either joined to the root as a normalised path or refused with
 * null, and that the separate yes-or-no check agrees for the same input.
 */
using Corvana.Engine;

namespace Corvana.Engine.Tests;

/// <summary>Names from a server or a file stay inside the folder they are combined with.</summary>
public class SafePathTests
{
    /// <summary>
    /// Two dots are refused as a path segment but allowed inside a name. "sub/.." is refused too,
    /// although it would lead no higher than the root itself.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "/data/root/a.txt")]
    [InlineData("sub/dir/b.png", "/data/root/sub/dir/b.png")]
    [InlineData("./c", "/data/root/c")]
    [InlineData("name..with..dots", "/data/root/name..with..dots")]
    [InlineData("", null)]
    [InlineData("../escape", null)]
    [InlineData("sub/../../escape", null)]
    [InlineData("sub/..", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("~/secret", null)]
    [InlineData("back\\slash", null)]
    [InlineData("nul\0byte", null)]
    public void Combine_keeps_names_inside_the_root(string relative, string? expected)
    {
        Assert.Equal(expected, SafePath.Combine("/data/root", relative));
        Assert.Equal(expected != null, SafePath.IsSafeRelative(relative));
    }
}
