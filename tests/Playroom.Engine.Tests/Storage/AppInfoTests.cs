/*
 * Checks that a version loses everything from its '+' on, and that null, an empty string or
 * nothing before the '+' gives 1.0.0.
 */
using Playroom.Engine.Storage;

namespace Playroom.Engine.Tests.Storage;

public sealed class AppInfoTests
{
    [Theory]
    [InlineData("1.4.2+3f9c2ab", "1.4.2")]
    [InlineData("2.0.0-beta.1", "2.0.0-beta.1")]
    [InlineData("+abc", "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData(null, "1.0.0")]
    public void App_version_drops_the_commit_suffix_and_falls_back_to_1_0_0(string? informational, string expected)
    {
        Assert.Equal(expected, AppInfo.FromInformationalVersion(informational));
        Assert.DoesNotContain('+', AppInfo.Version);
    }
}
