/*
 * Exercises the generated-style message classes against the protobuf wire format, a JSON form and
 * a text form. Messages are made through builders, where Build checks required fields and
 * BuildPartial does not, and are encoded with ToByteArray. They come back through ParseFrom,
 * ParseFromJson or NetSerializeUtil.DeserializeSC, which reject a result that lacks required
 * fields. Several tests guard the split between mutable builders and fixed built messages, since
 * default instances and embedded messages are shared by reference.
 */
using Com.Game.Proto;
using Google.Protobuf;
using GameHall.Tests.Support;

namespace GameHall.Tests.Net;

public class ProtoMessageTests
{
    /// <summary>
    /// Sets the six required fields, so Build succeeds. The values mirror those in the JSON parsing
    /// test, which compares against this message; change both together.
    /// </summary>
    private static CCResourceInfo FullResourceInfo(int version = 7) => CCResourceInfo.CreateBuilder()
        .SetInternalResourceVersion(version).SetUpdatePrefixUri("https://cdn/res/")
        .SetVersionListLength(1000).SetVersionListHashCode(-5)
        .SetVersionListZipLength(400).SetVersionListZipHashCode(123456789).Build();

    /// <summary>
    /// A tag byte is the field number times 8 plus the wire type: 08 is field 1 as a varint, 12 is
    /// field 2 with a length. In the last row 0A 02 wraps the two version bytes, and 12 0D wraps
    /// the 13 bytes of resource info.
    /// </summary>
    public static TheoryData<GameMessage, string> Encodings => new()
    {
        { CSHeartbeat.CreateBuilder().SetRequestTime(1).Build(), "08 01" },
        { CSVersionResourceCheck.CreateBuilder().SetDeviceType(1).SetClientVersion("1.0").Build(), "08 01 12 03 31 2E 30" },
        { SCVersionResourceCheck.DefaultInstance, "" },
        // A negative int32 is sign-extended to ten bytes.
        { CCVersionInfo.CreateBuilder().SetClientUpgradeState(-1).Build(), "10 FF FF FF FF FF FF FF FF FF 01" },
        // Fields go out in number order whatever order they were set in.
        { CCVersionInfo.CreateBuilder().SetAppDownloadUrl("u").SetServerVersion("v").Build(), "0A 01 76 1A 01 75" },
        {
            SCVersionResourceCheck.CreateBuilder()
                .SetVersionInfo(CCVersionInfo.CreateBuilder().SetClientUpgradeState(2))
                .SetResourceInfo(CCResourceInfo.CreateBuilder().SetInternalResourceVersion(3).SetUpdatePrefixUri("p")
                    .SetVersionListLength(4).SetVersionListHashCode(5).SetVersionListZipLength(6).SetVersionListZipHashCode(8))
                .Build(),
            "0A 02 10 02 12 0D 08 03 12 01 70 18 04 20 05 28 06 30 08"
        },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesAndParsesBack(GameMessage message, string hex)
    {
        byte[] bytes = message.ToByteArray();
        Assert.Equal(Hex.Bytes(hex), bytes);
        Assert.Equal(bytes.Length, message.SerializedSize);
        // Parsing goes by the runtime type, so one test body serves different message classes. The
        // equal hash codes matter as much as equality if messages are used as keys.
        object parsed = Game.NetSerializeUtil.DeserializeSC(message.GetType(), bytes);
        Assert.Equal(message, parsed);
        Assert.Equal(message.GetHashCode(), parsed.GetHashCode());
    }

    [Fact]
    public void EmptyAnswerParsesAsInitializedWithDefaultGetters()
    {
        // Both embedded fields are optional, so zero bytes form a valid answer. The getters hand
        // out the shared default instance instead of null, which means callers must ask the Has
        // properties to tell absent from empty.
        SCVersionResourceCheck answer = SCVersionResourceCheck.ParseFrom(Array.Empty<byte>());
        Assert.True(answer.IsInitialized);
        Assert.False(answer.HasVersionInfo);
        Assert.False(answer.HasResourceInfo);
        Assert.Same(CCVersionInfo.DefaultInstance, answer.VersionInfo);
        Assert.Same(CCResourceInfo.DefaultInstance, answer.ResourceInfo);
        Assert.Equal("", answer.VersionInfo.ServerVersion);
    }

    /// <summary>
    /// Field 7 appears as 38 (varint), 3A (length-delimited) and 3B to 3C (group). Tag 15 is field
    /// 2 as a 4-byte value. The skip must consume exactly the right bytes, or the 10 01 after the
    /// unknown field would be misread.
    /// </summary>
    [Theory]
    [InlineData("0A 01 76 38 05 10 01", "0A 01 76 10 01")]        // varint field 7
    [InlineData("0A 01 76 3A 02 FF FF 10 01", "0A 01 76 10 01")]  // length-delimited field 7
    [InlineData("0A 01 76 3B 08 2A 3C 10 01", "0A 01 76 10 01")]  // group field 7 holding a varint
    [InlineData("0A 01 76 15 01 02 03 04", "0A 01 76")]           // field 2 with the wrong wire type is a different tag
    public void UnknownFieldsAreSkippedAndNotKept(string hex, string reencoded)
    {
        CCVersionInfo info = CCVersionInfo.ParseFrom(Hex.Bytes(hex));
        Assert.Equal("v", info.ServerVersion);
        Assert.Equal(Hex.Bytes(reencoded), info.ToByteArray());
    }

    [Fact]
    public void RepeatedEmbeddedMessageMergesAndRepeatedScalarReplaces()
    {
        // version_info { server_version "a" client_upgrade_state 1 }, then { client_upgrade_state 2 app_download_url "u" }
        byte[] bytes = Hex.Bytes("0A 05 0A 01 61 10 01  0A 05 10 02 1A 01 75");
        // The second version_info adds to the first: "a" survives because the later copy lacks it,
        // and the state goes from 1 to 2. Replacing the whole embedded message would lose "a".
        CCVersionInfo info = SCVersionResourceCheck.ParseFrom(bytes).VersionInfo;
        Assert.Equal(("a", 2, "u"), (info.ServerVersion, info.ClientUpgradeState, info.AppDownloadUrl));

        Assert.Equal(9, CSHeartbeat.ParseFrom(Hex.Bytes("08 01 08 09")).RequestTime);
    }

    /// <summary>
    /// A missing field is named by its path from the outer message. In the last row resource_info
    /// holds only its field 1, so the parent's check has to descend into it to find the gap.
    /// </summary>
    [Theory]
    [InlineData(typeof(SCHeartbeat), "", "request_time")]
    [InlineData(typeof(CSVersionResourceCheck), "08 01", "client_version")]
    [InlineData(typeof(SCVersionResourceCheck), "12 02 08 01", "resource_info.update_prefix_uri")]
    public void MissingRequiredFieldsFailTheParse(Type type, string hex, string missing)
    {
        var error = Assert.Throws<InvalidMessageException>(() => Game.NetSerializeUtil.DeserializeSC(type, Hex.Bytes(hex)));
        Assert.Contains(missing, error.Message);
    }

    /// <summary>
    /// The last row supplies both required fields before opening a group with 0B, so only the
    /// unclosed group can make it fail. ThrowsAny accepts subclasses of IOException, and the second
    /// assertion narrows that to the two parse errors.
    /// </summary>
    [Theory]
    [InlineData("08")]            // truncated varint
    [InlineData("08 FF FF FF FF FF FF FF FF FF FF 01")] // varint longer than ten bytes
    [InlineData("12 05 31")]      // string longer than the input
    [InlineData("00 01")]         // tag 0
    [InlineData("08 01 12 01 31 0B 08 01")] // group that never ends
    public void MalformedInputFailsWithAParseError(string hex)
    {
        var error = Assert.ThrowsAny<IOException>(() => CSVersionResourceCheck.ParseFrom(Hex.Bytes(hex)));
        Assert.True(error is InvalidProtocolBufferException or InvalidMessageException, error.GetType().Name);
    }

    [Fact]
    public void AnEndGroupTagEndsTheMessage()
    {
        // 08 01 (device_type 1), 12 00 (empty version), 0C (end group), then bytes that would change device_type.
        var message = CSVersionResourceCheck.ParseFrom(Hex.Bytes("08 01 12 00 0C 08 05"));
        // 0C is an end-group tag outside a group. Parsing stops there without an error, so 08 05
        // is not read and the type stays 1. The zero-length version still counts as present, which
        // satisfies the required check.
        Assert.Equal(1, message.DeviceType);
        Assert.Equal("", message.ClientVersion);
    }

    [Fact]
    public void BuildChecksRequiredFieldsButBuildPartialDoesNot()
    {
        // One of the six required fields is set, leaving five missing. A partial message stays
        // uninitialized when embedded, and its parent then reports the same; CCVersionInfo has no
        // required fields, so even its default instance passes.
        var builder = CCResourceInfo.CreateBuilder().SetInternalResourceVersion(1);
        var error = Assert.Throws<UninitializedMessageException>(() => builder.Build());
        Assert.Equal(5, error.MissingFields.Count);
        CCResourceInfo partial = builder.BuildPartial();
        Assert.False(partial.IsInitialized);
        Assert.False(SCVersionResourceCheck.CreateBuilder().SetResourceInfo(partial).BuildPartial().IsInitialized);
        Assert.True(SCVersionResourceCheck.CreateBuilder().SetVersionInfo(CCVersionInfo.DefaultInstance).Build().IsInitialized);
    }

    /// <summary>
    /// IsInitialized is compared with SchemaSaysInitialized over all combinations of set and unset
    /// fields. When a required field is added to CCResourceInfo, add its setter to the array here,
    /// or its absence will not be varied.
    /// </summary>
    [Fact]
    public void HandWrittenRequiredChecksAgreeWithTheSchemaForEveryPresence()
    {
        var setters = new Action<CCResourceInfo.Builder>[]
        {
            b => b.SetInternalResourceVersion(1), b => b.SetUpdatePrefixUri("u"), b => b.SetVersionListLength(2),
            b => b.SetVersionListHashCode(3), b => b.SetVersionListZipLength(4), b => b.SetVersionListZipHashCode(5),
        };
        var resourceInfos = new List<CCResourceInfo>();
        // Bit i of the mask decides whether setter i runs, so six setters give 64 messages, from
        // none set to all set.
        for (int mask = 0; mask < 1 << setters.Length; mask++)
        {
            var builder = CCResourceInfo.CreateBuilder();
            for (int i = 0; i < setters.Length; i++)
                if ((mask & (1 << i)) != 0) setters[i](builder);
            CCResourceInfo info = builder.BuildPartial();
            Assert.Equal(info.SchemaSaysInitialized, info.IsInitialized);
            resourceInfos.Add(info);
        }
        foreach (bool withVersion in new[] { false, true })
        {
            // The appended null stands for an answer without resource info. That makes 65 choices
            // with and without version info, 130 answers in total.
            foreach (CCResourceInfo? info in resourceInfos.Append(null))
            {
                var builder = SCVersionResourceCheck.CreateBuilder();
                if (withVersion) builder.SetVersionInfo(CCVersionInfo.DefaultInstance);
                if (info != null) builder.SetResourceInfo(info);
                SCVersionResourceCheck answer = builder.BuildPartial();
                Assert.Equal(answer.SchemaSaysInitialized, answer.IsInitialized);
            }
        }
    }

    [Fact]
    public void AbsentValuesAreRejectedNamingValue()
    {
        // The cast on the next line picks the message overload; SetResourceInfo also takes a
        // builder, so a bare null would be ambiguous.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => CCVersionInfo.CreateBuilder().SetServerVersion(null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => SCVersionResourceCheck.CreateBuilder().SetResourceInfo((CCResourceInfo)null!)).ParamName);
    }

    [Fact]
    public void BuiltMessagesNeverChange()
    {
        // A builder may be used again after Build, so later setters must not reach the message
        // already handed out. The size is read before the reuse so that it can be compared
        // afterwards.
        var builder = CCVersionInfo.CreateBuilder().SetServerVersion("1");
        CCVersionInfo first = builder.Build();
        int size = first.SerializedSize;
        CCVersionInfo second = builder.SetServerVersion("22").ClearClientUpgradeState().Build();
        Assert.Equal(("1", size), (first.ServerVersion, first.SerializedSize));
        Assert.Equal("22", second.ServerVersion);
        Assert.Equal(first, first.ToBuilder().Build());
        Assert.False(CCVersionInfo.DefaultInstance.HasServerVersion);
    }

    [Fact]
    public void ParsingIntoABuilderLeavesTheEmbeddedMessagesItWasGivenAlone()
    {
        // The bytes merge a state of 2 into the embedded version info. The builder holds a message
        // it was given by the caller, so it has to merge into a copy; otherwise the caller's
        // message would gain the field too.
        CCVersionInfo given = CCVersionInfo.CreateBuilder().SetServerVersion("a").Build();
        var builder = SCVersionResourceCheck.CreateBuilder().SetVersionInfo(given).MergeFrom(Hex.Bytes("0A 02 10 02"));
        Assert.Equal(("a", 2), (builder.VersionInfo.ServerVersion, builder.VersionInfo.ClientUpgradeState));
        Assert.False(given.HasClientUpgradeState);
        Assert.Equal(Hex.Bytes("0A 01 61"), given.ToByteArray());
    }

    [Fact]
    public void TheRuntimeCannotMergeIntoABuiltMessage()
    {
        // Built messages still expose the runtime's merge entry points, through ReadRawMessage and
        // the IMessage interface. Both must throw before changing anything, above all for the
        // default instance, which is shared across the process.
        CSHeartbeat built = CSHeartbeat.CreateBuilder().SetRequestTime(1).Build();
        Assert.Throws<InvalidOperationException>(() => new CodedInputStream(Hex.Bytes("08 09")).ReadRawMessage(built));
        Assert.Throws<InvalidOperationException>(() => ((IMessage)CSHeartbeat.DefaultInstance).MergeFrom(new CodedInputStream(Hex.Bytes("08 09"))));
        Assert.Equal(1, built.RequestTime);
        Assert.False(CSHeartbeat.DefaultInstance.HasRequestTime);
    }

    [Fact]
    public void ClearRemovesValueAndPresence()
    {
        // Clearing has to reset the value and the presence flag together. With the flag left on,
        // the field would still be encoded and the message would differ from the default instance.
        CCVersionInfo cleared = CCVersionInfo.CreateBuilder().SetServerVersion("x").SetClientUpgradeState(2)
            .ClearServerVersion().ClearClientUpgradeState().Build();
        Assert.Equal((false, "", false, 0), (cleared.HasServerVersion, cleared.ServerVersion, cleared.HasClientUpgradeState, cleared.ClientUpgradeState));
        Assert.Equal(CCVersionInfo.DefaultInstance, cleared);
        Assert.Empty(cleared.ToByteArray());
    }

    [Fact]
    public void EqualityNeedsTheSamePresence()
    {
        // A field set to 0 is present, though its getter returns the same as an unset one, so the
        // two messages differ. Type counts as well: the two heartbeats carry equal times and are
        // still unequal.
        CCVersionInfo zero = CCVersionInfo.CreateBuilder().SetClientUpgradeState(0).Build();
        Assert.NotEqual(CCVersionInfo.DefaultInstance, zero);
        Assert.False(zero.Equals((object)SCHeartbeat.DefaultInstance));
        Assert.False(CSHeartbeat.CreateBuilder().SetRequestTime(5).Build().Equals(SCHeartbeat.CreateBuilder().SetRequestTime(5).Build()));
    }

    [Fact]
    public void MergeFromMessageCopiesPresentFieldsOnly()
    {
        // "s" survives because the second message does not set it, while "a" gives way to "b".
        // Merging the default instance changes nothing, as it has no present fields.
        CCVersionInfo basis = CCVersionInfo.CreateBuilder().SetServerVersion("s").SetAppDownloadUrl("a").Build();
        CCVersionInfo over = CCVersionInfo.CreateBuilder().SetAppDownloadUrl("b").Build();
        CCVersionInfo merged = basis.ToBuilder().MergeFrom(over).MergeFrom(CCVersionInfo.DefaultInstance).Build();
        Assert.Equal(("s", "b", false), (merged.ServerVersion, merged.AppDownloadUrl, merged.HasClientUpgradeState));
    }

    [Fact]
    public void TextFormNamesPresentFields()
    {
        // Embedded fields are indented by two spaces and quotes inside strings are escaped. The
        // absent resource_info leaves no trace, and a message with no fields prints as an empty
        // string.
        SCVersionResourceCheck answer = SCVersionResourceCheck.CreateBuilder()
            .SetVersionInfo(CCVersionInfo.CreateBuilder().SetServerVersion("1.\"0\"").SetClientUpgradeState(2))
            .Build();
        Assert.Equal("version_info {\n  server_version: \"1.\\\"0\\\"\"\n  client_upgrade_state: 2\n}\n", answer.ToString());
        Assert.Equal("", SCVersionResourceCheck.DefaultInstance.ToString());
    }

    /// <summary>
    /// Names are in alphabetical order and the tags follow them by position, so the tags themselves
    /// are not ascending: client_version:18 comes before device_type:8. A new field must go into
    /// the same slot of both tables.
    /// </summary>
    public static TheoryData<IReadOnlyList<string>, IReadOnlyList<uint>, string> NameTables => new()
    {
        { CSHeartbeat.FieldNames, CSHeartbeat.FieldTags, "request_time:8" },
        { SCHeartbeat.FieldNames, SCHeartbeat.FieldTags, "request_time:8" },
        { CSVersionResourceCheck.FieldNames, CSVersionResourceCheck.FieldTags, "client_version:18 device_type:8" },
        { SCVersionResourceCheck.FieldNames, SCVersionResourceCheck.FieldTags, "resource_info:18 version_info:10" },
        { CCVersionInfo.FieldNames, CCVersionInfo.FieldTags, "app_download_url:26 client_upgrade_state:16 server_version:10" },
        {
            CCResourceInfo.FieldNames, CCResourceInfo.FieldTags,
            "internal_resource_version:8 update_prefix_uri:18 version_list_hash_code:32 version_list_length:24 version_list_zip_hash_code:48 version_list_zip_length:40"
        },
    };

    [Theory]
    [MemberData(nameof(NameTables))]
    public void FieldNameTablesAreSortedWithTheirTags(IReadOnlyList<string> names, IReadOnlyList<uint> tags, string expected)
    {
        Assert.Equal(expected, string.Join(" ", names.Zip(tags, (n, t) => $"{n}:{t}")));
    }

    [Fact]
    public void DeserializeScPropagatesTheParseFailureItself()
    {
        // Assert.Throws demands the exact type, so wrapping the parse error in another exception
        // would fail here. A type that is not a message is refused with an ArgumentException.
        Assert.Throws<InvalidProtocolBufferException>(() => Game.NetSerializeUtil.DeserializeSC<SCHeartbeat>(Hex.Bytes("08")));
        Assert.Throws<ArgumentException>(() => Game.NetSerializeUtil.DeserializeSC(typeof(string), Array.Empty<byte>()));
    }

    [Fact]
    public void ParsesAnInputThatNamesFields()
    {
        // Unknown names are skipped along with their arrays or objects, and integers may come as
        // strings. The second version_info merges into the first, and its null server_version
        // counts as absent, so "2.1" stays.
        SCVersionResourceCheck answer = SCVersionResourceCheck.ParseFromJson("""
            {
              "version_info": { "server_version": "2.1", "client_upgrade_state": 1, "unknown": [1, 2] },
              "resource_info": {
                "internal_resource_version": 7, "update_prefix_uri": "https://cdn/res/",
                "version_list_length": "1000", "version_list_hash_code": -5,
                "version_list_zip_length": 400, "version_list_zip_hash_code": 123456789
              },
              "version_info": { "app_download_url": "https://dl", "server_version": null },
              "zzz": { "nested": true }
            }
            """);
        var expected = SCVersionResourceCheck.CreateBuilder()
            .SetVersionInfo(CCVersionInfo.CreateBuilder().SetServerVersion("2.1").SetClientUpgradeState(1).SetAppDownloadUrl("https://dl"))
            .SetResourceInfo(FullResourceInfo())
            .Build();
        Assert.Equal(expected, answer);
        // This is 2^63 - 1, which must be parsed as an integer, since a double would round it up
        // to 2^63.
        Assert.Equal(long.MaxValue, CSHeartbeat.ParseFromJson("{\"request_time\":\"9223372036854775807\"}").RequestTime);
    }

    /// <summary>
    /// The rows cover text that is no number, a fraction, a missing required field, a top-level
    /// array and cut-off JSON. Callers see one exception type for all of them, including broken
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"request_time\":\"soon\"}")]
    [InlineData("{\"request_time\":1.5}")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("{\"request_time\":")]
    public void NamedInputOfTheWrongShapeFails(string json)
    {
        Assert.Throws<InvalidMessageException>(() => SCHeartbeat.ParseFromJson(json));
    }

    /// <summary>
    /// 3000000000 exceeds the int32 maximum of 2147483647 and must fail rather than wrap. The other
    /// field in each row is valid, so the bad value alone causes the failure; a number is not
    /// converted to a string.
    /// </summary>
    [Theory]
    [InlineData("{\"device_type\": 3000000000, \"client_version\": \"1\"}")]
    [InlineData("{\"device_type\": 1, \"client_version\": 1}")]
    [InlineData("{\"device_type\": {}, \"client_version\": \"1\"}")]
    public void NamedInputWithBadValuesFails(string json)
    {
        Assert.Throws<InvalidMessageException>(() => CSVersionResourceCheck.ParseFromJson(json));
    }
}
