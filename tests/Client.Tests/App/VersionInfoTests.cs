/*
 * Covers version data in three steps: matching a version against the patterns that spare it a
 * forced update, copying a version file into VersionResourceUpdateProxy, and parsing that file
 * from JSON bytes. The proxy takes values from server messages and from the version file through
 * overloads of the same two methods. The tests show which values each overload may overwrite.
 */
using Com.Game.Proto;
using Game;

namespace GameHall.Tests;

public sealed class VersionInfoTests
{
    /// <summary>
    /// The comma-separated patterns are alternatives, and one match is enough. The number of parts
    /// must agree, so "1.2" does not cover "1.2.3". An empty list matches nothing, not even an
    /// empty version, while an empty part equals another empty part, as in "1..3".
    /// </summary>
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
    [InlineData("", "", false)]
    public void PatternsMatchPartByPart(string? patterns, string version, bool expected) =>
        Assert.Equal(expected, VersionInfo.MatchesNotForceUpdate(patterns, version));

    [Fact]
    public void TheVersionFileReplacesEveryResourceValueAndOnlyTheUpgradeStateOfTheVersion()
    {
        var proxy = new VersionResourceUpdateProxy();
        proxy.UpdateVersionInfo(CCVersionInfo.CreateBuilder().SetServerVersion("9").SetAppDownloadUrl("https://app/").BuildPartial());
        proxy.UpdateResourceInfo(CCResourceInfo.CreateBuilder().SetInternalResourceVersion(4).SetUpdatePrefixUri("https://old/")
            .SetVersionListLength(1).SetVersionListHashCode(2).SetVersionListZipLength(3).SetVersionListZipHashCode(4).BuildPartial());

        // The file brings its own version and address, yet only the upgrade state may change: the
        // server's "9" and its download address stay.
        proxy.UpdateVersionInfo(ClientUpgradeType.OptUpdate, new VersionInfo { LatestGameVersion = "2.0.0", AppUrl = "https://new/" });
        // Only two values are set. The others hold their defaults and must still overwrite the old
        // ones, so the prefix becomes null and the lengths become 0.
        proxy.UpdateResourceInfo(new VersionInfo { InternalResourceVersion = 7, VersionListHashCode = -5 });

        Assert.Equal(("9", "https://app/", ClientUpgradeType.OptUpdate), (proxy.ServerVersion, proxy.AppDownloadUrl, proxy.ClientUpgradeState));
        Assert.Equal((7, (string?)null, 0, -5, 0, 0), (proxy.InternalResourceVersion, proxy.UpdatePrefixUri, proxy.VersionListLength,
            proxy.VersionListHashCode, proxy.VersionListZipLength, proxy.VersionListZipHashCode));
    }

    [Theory]
    [InlineData("{\"InternalResourceVersion\":7,\"UpdatePrefixUri\":\"https://h/\",\"VersionListHashCode\":-5}", 7)]
    [InlineData("not json", -1)]
    [InlineData("[1,2]", -1)]
    [InlineData("{\"InternalResourceVersion\":\"seven\"}", -1)]
    public void TheVersionFileParsesOrIsRefused(string json, int version)
    {
        var info = VersionInfo.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        // A refused file gives null, which is turned into -1 to match the last column of the
        // cases.
        Assert.Equal(version, info?.InternalResourceVersion ?? -1);
    }
}
