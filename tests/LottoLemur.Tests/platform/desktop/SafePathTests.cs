/*
 * Checks the two guards on names that come from outside: SafePath.TryResolve for relative paths
 * and SafePath.IsPlainName for single names. Paths are only resolved, so the root folder need not
 * exist.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class SafePathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "safe-root");

    [Theory]
    [InlineData("Game7/html5/js/app.js", true)]
    [InlineData("game.html", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("Game7/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Game7//app.js", false)]
    [InlineData("Game7/./app.js", false)]
    [InlineData("Game7\\..\\x", false)]
    [InlineData("", false)]
    [InlineData("C:/Windows", false)]
    public void Paths_from_outside_input_stay_inside_their_folder(string relative, bool allowed)
    {
        Assert.Equal(allowed, SafePath.TryResolve(Root, relative, out var full));
        // The separator belongs to the prefix: without it a neighbour such as "safe-root2" would
        // pass as inside "safe-root".
        if (allowed) Assert.StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, full);
    }

    [Theory]
    [InlineData("Game12", true)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("a:b", false)]   // refused by TryResolve: a plain name must not fail when its file is written
    [InlineData("&lt;ns:return&gt;", false)]
    public void Plain_names_have_no_separators(string name, bool plain)
    {
        Assert.Equal(plain, SafePath.IsPlainName(name));
        // Ties the two guards together: a name accepted as plain must also resolve under the root.
        if (plain) Assert.True(SafePath.TryResolve(Root, name, out _));
    }
}
