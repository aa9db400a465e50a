/*
 * Checks that a name handed to FolderPaths.TryResolveInside gives a full path only when it stays
 * under the given root, and an empty string otherwise.
 */
namespace Korvane.Engine.Tests;

public sealed class FolderPathsTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "korvane-folder-paths", "root");

    /// <summary>
    /// The root-sibling case shares the text "root" with the real folder, so comparing bare string
    /// prefixes would wrongly accept it. Names that resolve to the root itself, such as "sub/..",
    /// pass only with allowRoot.
    /// </summary>
    [Theory]
    [InlineData("a.txt", false, true)]
    [InlineData("sub/../a.txt", false, true)]
    [InlineData("../a.txt", false, false)]
    [InlineData("../root-sibling/a.txt", false, false)]
    [InlineData("/etc/passwd", false, false)]
    [InlineData("a\0b", false, false)]
    [InlineData("", false, false)]
    [InlineData(".", false, false)]
    [InlineData("sub/..", false, false)]
    [InlineData("", true, true)]
    [InlineData(".", true, true)]
    [InlineData("sub/..", true, true)]
    [InlineData("..", true, false)]
    public void A_name_resolves_only_inside_its_folder(string name, bool allowRoot, bool inside)
    {
        Assert.Equal(inside, FolderPaths.TryResolveInside(Root, name, out string full, allowRoot));
        if (inside) Assert.StartsWith(Root, full, StringComparison.Ordinal);
        else Assert.Equal("", full);
    }

    [Fact]
    public void An_absolute_path_inside_the_folder_and_a_folder_given_with_a_trailing_slash_are_accepted()
    {
        Assert.True(FolderPaths.TryResolveInside(Root + "/", Path.Combine(Root, "x", "y.txt"), out string full));
        Assert.Equal(Path.Combine(Root, "x", "y.txt"), full);
        // An empty folder is refused even for a harmless name.
        Assert.False(FolderPaths.TryResolveInside("", "x", out _));
    }
}
