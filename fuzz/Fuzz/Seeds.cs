/*
 * Yields the starting inputs of the fuzz targets as triples of target name, file name and bytes,
 * which Program saves as one file each in a folder per target. All reads the checkout it is given
 * and chains private iterators, one for each family of inputs that needs building. Where a target
 * decodes several formats, Mode puts a selector byte in front of the input, so those seeds depend
 * on the target's numbering or on the order of its type list. The iterators are lazy: a table that
 * does not compile or a missing file throws during enumeration, after earlier seeds were already
 * handed out.
 */
using System.Text;
using GameHall.ContentBuilder.Resources;
using GameHall.ContentBuilder.Tables;
using GameHall.Lua;
using NSec.Cryptography;

namespace GameHall.Fuzz;

/// <summary>
/// The seed corpus: small valid inputs cut from the real content (tables, scenes, prefabs, descriptor sets) and
/// written by the content builder's own writers (bundles, version lists), plus a few edge cases. `Fuzz seeds DIR`
/// writes them; fuzz/corpus holds the committed output, and the packet corpus is kept by hand.
/// </summary>
public static class Seeds
{
    /// <summary>
    /// Used only halved: a table seed is cut at about 400 characters or bytes. Seeds copied whole
    /// from the content, such as scenes and prefabs, are not held to it.
    /// </summary>
    private const int MaxSeedBytes = 800;

    /// <summary>
    /// The target name becomes a folder and the seed name a file in it, so a name must be valid as
    /// a file name and unique within its target; a second seed of the same name would overwrite the
    /// first.
    /// </summary>
    public static IEnumerable<(string Target, string Name, byte[] Bytes)> All(string repository)
    {
        string content = Path.Combine(repository, "content");
        string resources = Path.Combine(content, "Assets", "GameResources");
        foreach (var s in HostMessages()) yield return ("host-messages", s.Name, s.Bytes);
        foreach (var s in DataTables(content)) yield return ("data-tables", s.Name, s.Bytes);
        foreach (var s in VersionLists()) yield return ("version-lists", s.Name, s.Bytes);
        foreach (var s in Bundles(resources)) yield return ("asset-bundles", s.Name, s.Bytes);
        // Scenes and prefabs are passed as they are, without a selector byte: one real file, and
        // one tiny text that still nests a child object.
        yield return ("scenes", "Menu.scene", File.ReadAllBytes(Path.Combine(resources, "Scenes", "Menu.scene")));
        yield return ("scenes", "nested.scene", Encoding.UTF8.GetBytes("""{"scene":1,"objects":[{"name":"a","rect":{"x":1,"y":2},"children":[{"prefab":"p.prefab","name":"b"}]}]}"""));
        yield return ("prefabs", "UIGameForm.prefab", File.ReadAllBytes(Path.Combine(resources, "UI", "UIForms", "UIGameForm.prefab")));
        yield return ("prefabs", "small.prefab", Encoding.UTF8.GetBytes("""{"prefab":1,"root":{"name":"r","layer":0,"rect":{"w":10,"h":5},"components":[{"type":"Image"}],"children":[{"name":"c"}]}}"""));
        foreach (var s in HttpEnvelopes()) yield return ("http-envelopes", s.Name, s.Bytes);
        foreach (var s in PbMessages()) yield return ("lua-pb", s.Name, s.Bytes);
        foreach (var s in JsonTexts(repository)) yield return ("lua-json", s.Name, s.Bytes);
    }

    /// <summary>
    /// The cast keeps only the low eight bits, so selectors are distinct only from 0 to 255.
    /// Mode(3, [10, 20]) gives the bytes 3, 10, 20.
    /// </summary>
    private static byte[] Mode(int mode, byte[] rest) => [(byte)mode, .. rest];

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static IEnumerable<(string Name, byte[] Bytes)> HostMessages()
    {
        var types = Com.Game.Proto.GameProto.MessageTypes;
        // The selector is the type's position in MessageTypes, so reordering that list changes
        // what existing seeds select. An empty body is a valid protobuf message with no field set,
        // which gives every type a seed without hand-written data.
        for (int i = 0; i < types.Count; i++) yield return (types[i].Name + "-empty", Mode(i, Array.Empty<byte>()));
        int check = types.ToList().IndexOf(typeof(Com.Game.Proto.SCVersionResourceCheck));
        yield return ("SCVersionResourceCheck", Mode(check, Convert.FromHexString(VersionCheckAnswerHex)));
        int request = types.ToList().IndexOf(typeof(Com.Game.Proto.CSVersionResourceCheck));
        // Encoded by the game's own serializer, so this seed follows its wire format when that
        // changes.
        yield return ("CSVersionResourceCheck", Mode(request, Game.VersionResourceCheckSerialize.SerializeCS(1, "1.0.0")));
    }

    // A version-check answer as the dev server writes it: versions, an update URL and resource numbers.
    private const string VersionCheckAnswerHex = "0a050a01611001120d08031201701804200528063008";

    private static IEnumerable<(string Name, byte[] Bytes)> DataTables(string content)
    {
        var errors = TableCompiler.Check(content, out var tables);
        if (errors.Count > 0) throw new InvalidOperationException("the content's tables do not compile: " + string.Join("; ", errors));
        var rowTypes = DataTableTarget.RowTypes;
        foreach (var table in tables)
        {
            // Position in RowTypes, not in the compiled tables, decides the selector; a table with
            // no row type named DR plus its name gets no seed.
            int index = rowTypes.ToList().FindIndex(t => t.Name == "DR" + table.Name);
            if (index < 0) continue;
            string text = File.ReadAllText(Path.Combine(content, "Assets", "GameResources", "DataTables", table.Name + ".txt"));
            // Each row type owns two selectors, even for text and odd for binary: the row type at
            // index 2 gets 4 for its text and 5 for its compiled bytes.
            yield return (table.Name + ".txt", Mode(index * 2, Utf8(Head(text))));
            yield return (table.Name + ".bin", Mode(index * 2 + 1, HeadRows(table.Bytes)));
        }
    }

    // The first lines of a text table, up to the seed size.
    private static string Head(string text)
    {
        if (text.Length <= MaxSeedBytes / 2) return text;
        // Searches backwards from index 400, so the cut falls after the last whole line. With a
        // newline at 350 the seed keeps 351 characters; with none, or only one at index 0, it is
        // cut hard at 400. The limit counts characters, so text outside ASCII takes more bytes.
        int cut = text.LastIndexOf('\n', MaxSeedBytes / 2);
        return cut > 0 ? text[..(cut + 1)] : text[..(MaxSeedBytes / 2)];
    }

    // The first whole rows of a binary table, up to the seed size.
    private static byte[] HeadRows(byte[] bytes)
    {
        // position runs ahead to the end of the row being read, while end stays at the last row
        // accepted.
        int position = 0, end = 0;
        while (position < bytes.Length)
        {
            int length = GameHall.Framework.DataTable.SevenBitEncodedInt.Read(bytes, ref position);
            position += length;
            // The first row is kept whatever its size, so a table with rows never gives an empty
            // seed. Rows of 100 bytes with a one-byte length end at 101, 202, 303 and 404; the
            // fourth passes 400, so 303 bytes are kept.
            if (position > MaxSeedBytes / 2 && end > 0) break;
            end = position;
        }
        return bytes[..end];
    }

    private static IEnumerable<(string Name, byte[] Bytes)> VersionLists()
    {
        byte[] payload = VersionListWriter.WritePayload(7, new[] { "Base", "Dice" }, new[]
        {
            new ListedResource("UI/UIForms", null, "dat", 1, true, true, 1200, 0x1234, 600, 0x4321, new byte[32],
                new[] { "Assets/GameResources/UI/UIForms/UIGameForm.prefab" }, Array.Empty<int>(), new[] { 0 }),
            new ListedResource("Games/Dice", "hd", "dat", 0, false, true, 9, 1, 9, 1, Enumerable.Repeat((byte)0xAB, 32).ToArray(),
                new[] { "a.txt", "b.txt" }, new[] { 0 }, new[] { 0, 1 }),
        });
        byte[] empty = VersionListWriter.WritePayload(0, Array.Empty<string>(), Array.Empty<ListedResource>());
        // The signature covers the payload alone, not the header, and must be made from the very
        // bytes appended below.
        byte[] signature = SignatureAlgorithm.Ed25519.Sign(VersionListTarget.SigningKey, payload);
        // Layout: four bytes of magic, one byte of value 1, the 64-byte Ed25519 signature, then
        // the payload from offset 69.
        byte[] signed = [.. "GHVS"u8, 1, .. signature, .. payload];
        yield return ("signed", Mode(VersionListTarget.Signed, signed));
        yield return ("payload", Mode(VersionListTarget.Payload, payload));
        yield return ("payload-empty", Mode(VersionListTarget.Payload, empty));
        // The version-check answer as the dev server sends it, in both of its forms.
        yield return ("answer", Mode(VersionListTarget.CheckAnswer, Convert.FromHexString(VersionCheckAnswerHex)));
        yield return ("answer.json", Mode(VersionListTarget.CheckAnswerJson,
            Utf8("""{"version_info":{"server_version":"1","force_update":true,"update_url":"u"},"resource_info":{"internal_resource_version":3,"resource_url":"http://127.0.0.1/r"}}""")));
    }

    private static IEnumerable<(string Name, byte[] Bytes)> Bundles(string resources)
    {
        byte[] prefab = File.ReadAllBytes(Path.Combine(resources, "UI", "UIForms", "UIGameForm.prefab"));
        byte[] scene = File.ReadAllBytes(Path.Combine(resources, "Scenes", "Menu.scene"));
        yield return ("ui.bundle", BundleWriter.Write(new[]
        {
            new BundleEntry("Assets/GameResources/UI/UIForms/UIGameForm.prefab", false, prefab),
            new BundleEntry("Assets/GameResources/Text/hello.txt", false, Utf8("hello\n")),
            new BundleEntry("Assets/GameResources/Scenes/Menu.scene", true, scene),
        }));
        // A bundle with no entries exercises the zero count.
        yield return ("empty.bundle", BundleWriter.Write(Array.Empty<BundleEntry>()));
    }

    private static IEnumerable<(string Name, byte[] Bytes)> HttpEnvelopes()
    {
        yield return ("request", Mode(HttpEnvelopeTarget.Request, Utf8("""{"uid":"u1","http_code":"login","request_data":"AAAAAQAAAAMAAAAAAAAAAA=="}""")));
        yield return ("request-no-code", Mode(HttpEnvelopeTarget.Request, Utf8("""{"uid":"","request_data":""}""")));
        string answer = """{"type":2,"result":0,"response":"AAAAAQ=="}""";
        // The same JSON as the next seed, wrapped in Base64, so both the outer and the inner
        // decoding start from a valid input.
        yield return ("answer-body", Mode(HttpEnvelopeTarget.AnswerBody, Utf8(Convert.ToBase64String(Utf8(answer)))));
        yield return ("answer", Mode(HttpEnvelopeTarget.Answer, Utf8(answer)));
        yield return ("answer-null", Mode(HttpEnvelopeTarget.Answer, Utf8("""{"type":1,"response":null}""")));
        yield return ("voice", Mode(HttpEnvelopeTarget.VoiceAnswer, Utf8("""{"uid":"u1","voice_id":5,"voice_bytes":"AAE=","frequency":8000}""")));
    }

    // One message of each type with every scalar field set, encoded by the pb module itself.
    private static IEnumerable<(string Name, byte[] Bytes)> PbMessages()
    {
        var errors = new List<string>();
        using var env = new LuaEnv(errors.Add);
        // The raw literal leaves backslashes for Lua to interpret. Types are sorted by name so
        // that the selector byte, the zero-based place in that order modulo 256, does not depend
        // on the order pb.types returns. Fields whose type is missing from values, such as nested
        // messages and enums, stay unset; repeated fields get the value twice.
        env.DoString("""
            pb = require('pb')
            fuzz = {}
            function fuzz.load_set(bytes) assert(pb.load(bytes)) end
            function fuzz.samples()
                local types, out = {}, {}
                for name, _, kind in pb.types() do if kind == 'message' then types[#types + 1] = name end end
                table.sort(types)
                local values = { int32 = -7, int64 = 1 << 40, uint32 = 300, uint64 = 5, sint32 = -2, sint64 = -3, fixed32 = 9,
                    fixed64 = 10, sfixed32 = -11, sfixed64 = -12, bool = true, float = 1.5, double = -0.25, string = 'ab', bytes = '\1\2' }
                for i, name in ipairs(types) do
                    local t = {}
                    for fname, _, ftype, _, label in pb.fields(name) do
                        local v = values[ftype]
                        if v ~= nil then t[fname] = label == 'repeated' and { v, v } or v end
                    end
                    out[#out + 1] = string.char((i - 1) % 256) .. pb.encode(name, t)
                    out[#out + 1] = name
                end
                return table.concat(out, '\0\0\0\0')
            end
            """);
        var harness = env.GetTable("fuzz")!;
        // All sets must be loaded before samples runs, since it walks the types pb knows at that
        // moment.
        foreach (string set in LuaPbTarget.DescriptorSets) env.Call(harness, "load_set", File.ReadAllBytes(set));
        byte[] all = env.CallWithResult<byte[]>(harness, "samples") ?? throw new InvalidOperationException("pb samples failed: " + string.Join("; ", errors));
        // Split the pairs back apart (four NULs never occur inside the small messages written above).
        var parts = Split(all, "\0\0\0\0"u8.ToArray());
        // Parts alternate between encoded message and type name. With no types the joined text is
        // empty, Split returns one empty part, and the loop yields nothing.
        for (int i = 0; i + 1 < parts.Count; i += 2)
        {
            string name = Encoding.UTF8.GetString(parts[i + 1]);
            yield return (name.TrimStart('.').Replace("com.game.proto.", ""), parts[i]);
        }
    }

    /// <summary>
    /// Returns one part more than there are separators, including empty ones: data without a
    /// separator comes back whole, and a trailing separator adds an empty last part. The separator
    /// must not be empty, or start would never advance.
    /// </summary>
    private static List<byte[]> Split(byte[] data, byte[] separator)
    {
        var parts = new List<byte[]>();
        int start = 0;
        while (true)
        {
            // The index is relative to start, hence the additions below.
            int at = data.AsSpan(start).IndexOf(separator);
            if (at < 0) { parts.Add(data[start..]); return parts; }
            parts.Add(data[start..(start + at)]);
            start += at + separator.Length;
        }
    }

    private static IEnumerable<(string Name, byte[] Bytes)> JsonTexts(string repository)
    {
        yield return ("boot.json", File.ReadAllBytes(Path.Combine(repository, "src", "Client", "boot.json")));
        // 1e400 lies beyond the range of a double, and the escaped surrogate pair must be joined
        // into one character. The raw literal passes the escapes on undecoded.
        yield return ("values.json", Utf8("""[0, -1.5e3, 1e400, "a\u00e9\ud83d\ude00\n", true, false, null, {}, [], {"k": {"n": [1, [2, [3]]]}}]"""));
        // This is 2^53 + 1, the first positive integer a double cannot hold: a parser going
        // through double would give 9007199254740992.
        yield return ("number.json", Utf8("9007199254740993"));
        // Holds the eight two-character escapes of JSON in one string.
        yield return ("string.json", Utf8("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\""));
    }
}
