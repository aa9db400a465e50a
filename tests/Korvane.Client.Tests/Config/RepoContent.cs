/*
 * Gives tests the paths of the content folders, derived from the nearest ancestor folder that
 * holds Korvane.sln.
 */
namespace Korvane.Client.Tests.Config;

/// <summary>The repository's content folders, found by walking up from the test binaries.</summary>
internal static class RepoContent
{
    /// <summary>
    /// Evaluated once, when the class is initialised; if no ancestor qualifies, the first access
    /// fails with a TypeInitializationException that wraps the error below.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Package => Path.Combine(Root, "content", "package");

    public static string Builtin => Path.Combine(Root, "content", "builtin");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
