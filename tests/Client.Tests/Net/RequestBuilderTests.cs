/*
 * Checks the messages and device facts the client sends about itself, and how version data
 * received from the server side is stored. The serializer tests build a message, parse its content
 * back and compare the fields, so both encoding and message id are covered. Platform and version
 * come from static source delegates, which a test sets before building the request and must clear
 * again, because later tests read the same statics. The proxy tests feed partial messages one
 * after another into one proxy and check that absent fields leave earlier values in place.
 */
using Com.Game.Proto;
using Game;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.Net;

public class DeviceTypeTests
{
    /// <summary>
    /// OSXEditor maps like the player, but WindowsEditor does not: it shares the Android fallback
    /// with LinuxPlayer and the empty string. Matching is therefore on whole names, not on a
    /// "Windows" prefix.
    /// </summary>
    [Theory]
    [InlineData("OSXEditor", DeviceType.MacOS)]
    [InlineData("OSXPlayer", DeviceType.MacOS)]
    [InlineData("WindowsPlayer", DeviceType.Windows)]
    [InlineData("IPhonePlayer", DeviceType.IOS)]
    [InlineData("Android", DeviceType.Android)]
    [InlineData("WebGLPlayer", DeviceType.WebGL)]
    [InlineData("WindowsEditor", DeviceType.Android)]
    [InlineData("LinuxPlayer", DeviceType.Android)]
    [InlineData("", DeviceType.Android)]
    public void PlatformsMapAsTheServersExpect(string platform, DeviceType expected) =>
        Assert.Equal(expected, DeviceTypeUtil.GetDeviceType(platform));
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// change static delegates and capture the process log.
/// </summary>
[Collection(ProcessStatics.Name)]
public class RequestBuilderTests
{
    [Fact]
    public void HeartbeatCarriesTheSendTime()
    {
        NetMessage msg = HeartbeatSerialize.GetCSNetMsg(1_700_000_000_123);
        Assert.Equal(Constant.CSMsg.CS_HEART_BEAT, msg.Id);
        Assert.Equal(1_700_000_000_123, CSHeartbeat.ParseFrom(msg.content).RequestTime);
        // In protobuf encoding 08 is field 1 with wire type varint (1 << 3 | 0), and 01 is the
        // value, so this pins the field number as well as the time.
        Assert.Equal(Hex.Bytes("08 01"), HeartbeatSerialize.SerializeCS(1));
    }

    [Fact]
    public void VersionCheckTakesPlatformAndVersionFromTheirSources()
    {
        using var log = new CapturedLog();
        DeviceTypeUtil.PlatformSource = () => "WindowsPlayer";
        VersionResourceCheckSerialize.ClientVersionSource = () => "1.16.1";
        try
        {
            NetMessage msg = VersionResourceCheckSerialize.GetCSNetMsg();
            Assert.Equal(Constant.CSMsg.CS_VERSION_RESOURCE_CHECK, msg.Id);
            CSVersionResourceCheck request = CSVersionResourceCheck.ParseFrom(msg.content);
            Assert.Equal(((int)DeviceType.Windows, "1.16.1"), (request.DeviceType, request.ClientVersion));
            // Building the request also logs both values at Error level; the 3 is the number
            // behind DeviceType.Windows, the same one sent in the request.
            Assert.Contains((LogLevel.Error, "deviceType:3 versionName:1.16.1"), log.Lines);
        }
        finally
        {
            // Cleared even when an assertion fails, otherwise the test without sources would be
            // answered by these lambdas.
            DeviceTypeUtil.PlatformSource = null;
            VersionResourceCheckSerialize.ClientVersionSource = null;
        }
    }

    [Fact]
    public void WithoutSourcesTheDesktopFactsAnswer()
    {
        // With no source set, the operating system decides, and anything other than Windows or
        // macOS, such as Linux, counts as Android.
        DeviceType expected = OperatingSystem.IsWindows() ? DeviceType.Windows
            : OperatingSystem.IsMacOS() ? DeviceType.MacOS : DeviceType.Android;
        Assert.Equal(expected, DeviceTypeUtil.GetDeviceType());
        Assert.False(string.IsNullOrEmpty(VersionResourceCheckSerialize.GetClientVersion()));
        Assert.DoesNotContain("+", VersionResourceCheckSerialize.GetClientVersion());
    }
}

[Collection(ProcessStatics.Name)]
public class VersionResourceUpdateProxyTests
{
    [Fact]
    public void StartsFromTheModelDefaults()
    {
        var proxy = new VersionResourceUpdateProxy();
        Assert.Equal("VersionResourceUpdateProxy", proxy.ProxyName);
        Assert.Same(proxy.Model, proxy.Data);
        Assert.Equal(("", "", ClientUpgradeType.Normal, 0, (string?)null),
            (proxy.ServerVersion, proxy.AppDownloadUrl, proxy.ClientUpgradeState, proxy.InternalResourceVersion, proxy.UpdatePrefixUri));
    }

    [Fact]
    public void VersionInfoCopiesOnlyTheFieldsItCarries()
    {
        var proxy = new VersionResourceUpdateProxy();
        proxy.UpdateVersionInfo(CCVersionInfo.CreateBuilder().SetClientUpgradeState(2).Build());
        // The message carries state 2 alone, which becomes ForceUpdate, while both strings keep
        // their empty defaults.
        Assert.Equal(("", "", ClientUpgradeType.ForceUpdate), (proxy.ServerVersion, proxy.AppDownloadUrl, proxy.ClientUpgradeState));

        proxy.UpdateVersionInfo(CCVersionInfo.CreateBuilder().SetServerVersion("2.0").SetAppDownloadUrl("https://dl").Build());
        // This second message has no upgrade state, so ForceUpdate is left over from the first one
        // rather than falling back to Normal.
        Assert.Equal(("2.0", "https://dl", ClientUpgradeType.ForceUpdate), (proxy.ServerVersion, proxy.AppDownloadUrl, proxy.ClientUpgradeState));
    }

    [Fact]
    public void ResourceInfoWithoutItsVersionLogsNothingAndKeepsZero()
    {
        using var log = new CapturedLog();
        var proxy = new VersionResourceUpdateProxy();
        // BuildPartial skips the check for required fields, which lets the message go out without
        // its internal version.
        proxy.UpdateResourceInfo(CCResourceInfo.CreateBuilder().SetUpdatePrefixUri("https://cdn/").SetVersionListLength(10).BuildPartial());
        Assert.Equal((0, "https://cdn/", 10, 0), (proxy.InternalResourceVersion, proxy.UpdatePrefixUri, proxy.VersionListLength, proxy.VersionListZipLength));
        Assert.Empty(log.Lines);

        proxy.UpdateResourceInfo(CCResourceInfo.CreateBuilder().SetInternalResourceVersion(12).SetVersionListZipHashCode(-9).BuildPartial());
        Assert.Equal((12, "https://cdn/", 10, -9), (proxy.InternalResourceVersion, proxy.UpdatePrefixUri, proxy.VersionListLength, proxy.VersionListZipHashCode));
        // One line in total: the version is logged when a message carries it, and the first
        // message added none.
        Assert.Equal(new[] { (LogLevel.Error, "InternalResourceVersion:12") }, log.Lines);
    }
}
