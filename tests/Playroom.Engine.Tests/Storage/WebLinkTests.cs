/*
 * Checks which links WebLink passes on to its opener and what it logs otherwise. The opener is
 * static, so the constructor installs one that records URLs instead of launching anything, and
 * Dispose clears it so that it does not leak into later tests.
 */
using Playroom.Engine.Storage;

namespace Playroom.Engine.Tests.Storage;

public sealed class WebLinkTests : IDisposable
{
    readonly List<string> opened = new();

    public WebLinkTests()
    {
        WebLink.Opener = url => { opened.Add(url); return true; };
    }

    public void Dispose() => WebLink.Opener = null;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://x")]
    [InlineData("mailto:a@b.c")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com/privacy")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void Links_that_are_not_absolute_http_or_https_are_refused_with_an_error_line(string? url)
    {
        Assert.False(WebLink.Open(url));
        Assert.Empty(opened);
        // Searches the log for a matching line instead of comparing the whole list, which may hold
        // errors from other tests.
        Assert.Contains(Log.Errors, line => line.StartsWith("Refused to open a link", StringComparison.Ordinal) && line.EndsWith(url ?? "", StringComparison.Ordinal));
    }

    /// <summary>
    /// The opener gets the normalised URL, not the raw text: scheme and host become lower case and
    /// the space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("HTTP://Example.com/a b?q=1", "http://example.com/a%20b?q=1")]
    public void Http_and_https_links_reach_the_opener_in_escaped_form(string url, string expected)
    {
        Assert.True(WebLink.Open(url));
        Assert.Equal([expected], opened);
    }

    [Fact]
    public void An_opener_that_fails_makes_Open_fail_with_an_error_line()
    {
        // Replaces the recording opener to simulate a valid link that cannot be opened.
        WebLink.Opener = _ => false;
        Assert.False(WebLink.Open("https://example.com/terms"));
        Assert.Contains("Could not open link: https://example.com/terms", Log.Errors);
    }
}
