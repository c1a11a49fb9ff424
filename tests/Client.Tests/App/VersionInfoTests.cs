using Game;

namespace GameHall.Tests;

public sealed class VersionInfoTests
{
    [Theory]
    [InlineData("1.2.*,2.0.0", "1.2.3", true)]
    [InlineData("2.0.0,1.2.*", "1.2.3", true)]
    [InlineData("1.3.*", "1.2.3", false)]
    [InlineData("1.2", "1.2.3", false)]
    [InlineData("*.*.*", "9.8.7", true)]
    [InlineData("*.*.*", "9.8", false)]
    [InlineData("", "1.2.3", false)]
    [InlineData("1..3", "1..3", true)]
    [InlineData(null, "1.2.3", false)]
    public void PatternsMatchPartByPart(string? patterns, string version, bool expected) =>
        Assert.Equal(expected, VersionInfo.MatchesNotForceUpdate(patterns, version));

    [Theory]
    [InlineData("{\"InternalResourceVersion\":7,\"UpdatePrefixUri\":\"https://h/\",\"VersionListHashCode\":-5}", 7)]
    [InlineData("not json", -1)]
    [InlineData("[1,2]", -1)]
    [InlineData("{\"InternalResourceVersion\":\"seven\"}", -1)]
    public void TheVersionFileParsesOrIsRefused(string json, int version)
    {
        var info = VersionInfo.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(version, info?.InternalResourceVersion ?? -1);
    }
}
