/*
 * Checks which addresses OpenURL passes on to its launcher. The launcher is a static delegate, so
 * the constructor swaps in one that records the address and reports success, and Dispose puts the
 * saved one back.
 */
namespace Korvane.Engine.Tests;

public sealed class SystemBrowserTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the swap.
    /// </summary>
    private readonly Func<string, bool> _saved = SystemBrowser.Launcher;
    private readonly List<string> _opened = new();

    public SystemBrowserTests() => SystemBrowser.Launcher = url => { _opened.Add(url); return true; };

    public void Dispose() => SystemBrowser.Launcher = _saved;

    [Theory]
    [InlineData("http://127.0.0.1:18600/apk")]
    [InlineData("https://example.org/download?v=2")]
    [InlineData("HTTPS://EXAMPLE.ORG/")]
    public void Web_addresses_are_opened(string url)
    {
        Assert.True(SystemBrowser.OpenURL(url));
        Assert.Equal([url], _opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/x")]
    [InlineData("smb://host/share")]
    [InlineData("example.org/apk")]
    [InlineData("http:relative")]
    public void Anything_else_is_refused_and_nothing_is_started(string? url)
    {
        // A web scheme alone is not enough: "http:relative" names no host and is refused too.
        Assert.False(SystemBrowser.OpenURL(url));
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_launcher_that_fails_answers_false()
    {
        // The exception must not reach the caller; it turns into a false answer.
        SystemBrowser.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        Assert.False(SystemBrowser.OpenURL("https://example.org/"));
    }
}
