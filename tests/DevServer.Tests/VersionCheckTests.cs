/*
 * Tests the answer to a client's version check, sent as a raw packet and read back field by field.
 * The first test runs a set of configurations through a fresh server each, comparing every field
 * and the absence of unset ones. The second replaces the configuration of a running server and
 * asks again over the same connection.
 */
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Net;

namespace GameHall.Tests.DevServer;

public class VersionCheckTests
{
    /// <summary>
    /// The negative hash code is deliberate input for the sign check below: as a protobuf int32 it
    /// takes ten bytes, and a reader keeping only 32 unsigned bits would return 4171510507.
    /// </summary>
    private static readonly ResourceInfoConfig Resource = new()
    {
        InternalResourceVersion = 12,
        UpdatePrefixUri = "https://127.0.0.1:8443/remote",
        VersionListLength = 4096,
        VersionListHashCode = -123456789,
        VersionListZipLength = 1024,
        VersionListZipHashCode = 987654321,
    };

    /// <summary>
    /// The last two leave Resource unset, so their answers must lack field 2 altogether. The last
    /// also has no version and no download address.
    /// </summary>
    public static readonly TheoryData<VersionCheckConfig> Configs = new()
    {
        new VersionCheckConfig { UpgradeState = ClientUpgradeState.Normal, ServerVersion = "1.2.3", Resource = Resource },
        new VersionCheckConfig { UpgradeState = ClientUpgradeState.OptUpdate, ServerVersion = "1.3.0", AppDownloadUrl = "https://example.invalid/app", Resource = Resource },
        new VersionCheckConfig { UpgradeState = ClientUpgradeState.ForceUpdate, ServerVersion = "2.0.0", AppDownloadUrl = "https://example.invalid/app" },
        new VersionCheckConfig { UpgradeState = ClientUpgradeState.Normal, ServerVersion = null },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public async Task Version_check_is_answered_from_the_configuration(VersionCheckConfig config)
    {
        await using var server = await TestServer.StartAsync(o => o with { VersionCheck = config });
        await using var client = await RawClient.ConnectAsync(server, TransportKind.Tcp);

        // device_type = 1, client_version = "1.0": 08 01 12 03 31 2E 30.
        await client.SendAsync(RawClient.ClientPacket(9, 2, 0x08, 0x01, 0x12, 0x03, 0x31, 0x2E, 0x30));
        var answer = await client.ReceiveAsync();

        Assert.Equal(202, answer.MsgId);
        Assert.Equal(9, answer.TransId);
        var fields = Proto.Parse(answer.Content);
        // Field 1 of the answer is a nested message with the version, state and download address;
        // field 2 is the nested resource message.
        var version = fields.Message(1);
        Assert.Equal((long)config.UpgradeState, version.Long(2));
        AssertOptionalText(version, 1, config.ServerVersion);
        AssertOptionalText(version, 3, config.AppDownloadUrl);
        if (config.Resource is { } r)
        {
            var resource = fields.Message(2);
            Assert.Equal(r.InternalResourceVersion, resource.Long(1));
            Assert.Equal(r.UpdatePrefixUri, resource.Str(2));
            Assert.Equal(r.VersionListLength, resource.Long(3));
            // int32 travels sign-extended to 64 bits.
            Assert.Equal(r.VersionListHashCode, resource.Long(4));
            Assert.Equal(r.VersionListZipLength, resource.Long(5));
            Assert.Equal(r.VersionListZipHashCode, resource.Long(6));
        }
        else
        {
            Assert.False(fields.ContainsKey(2));
        }
    }

    [Fact]
    public async Task Answer_follows_a_configuration_changed_while_running()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await RawClient.ConnectAsync(server, TransportKind.WebSocket);
        var request = RawClient.ClientPacket(1, 2, [.. Proto.Varint(1, 3), .. Proto.Text(2, "0.9")]);

        await client.SendAsync(request);
        Assert.Equal(0, Proto.Parse((await client.ReceiveAsync()).Content).Message(1).Long(2));

        // The with expression makes a changed copy and puts it in place of the old one. The same
        // bytes are sent again without reconnecting, so the state moves from 0 to 2 only if the
        // server reads its configuration for each request.
        server.VersionCheck = server.VersionCheck with { UpgradeState = ClientUpgradeState.ForceUpdate };
        await client.SendAsync(request);
        Assert.Equal(2, Proto.Parse((await client.ReceiveAsync()).Content).Message(1).Long(2));
    }

    /// <summary>
    /// A null setting must leave its field out of the message, not send it as empty text.
    /// </summary>
    private static void AssertOptionalText(Dictionary<int, List<object>> fields, int field, string? expected)
    {
        if (expected == null) Assert.False(fields.ContainsKey(field));
        else Assert.Equal(expected, fields.Str(field));
    }
}
