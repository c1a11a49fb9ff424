/*
 * Runs the sample hall's own Lua scripts in a real Lua host and checks what they do with protobuf
 * messages, script tables and host callbacks. The constructor builds a private content root in a
 * temp folder, from copied assets and freshly compiled protos, and starts the host over it. Each
 * test calls Preload first, because the script managers it talks to are only there once the base
 * scripts have run. After that the tests drive the scripts through the Lua environment or through
 * LuaComponent, and read results back as .NET values or as logged error lines.
 */
using Game;
using GameHall.Engine;
using GameHall.Lua;
using Google.Protobuf;

namespace GameHall.Tests.Lua;

/// <summary>The hall's own scripts, read in editor resource mode from a copy of content/ with its protos compiled by the content builder.</summary>
[Collection(ProcessStatics.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    /// <summary>
    /// Receives both the copied assets and the compiled protos, so the host finds them under one
    /// root.
    /// </summary>
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    private readonly LuaHostFixture m_Host;

    public SampleScriptsTests()
    {
        CopyDirectory(Path.Combine(ContentFolders.Content, "Assets"), Path.Combine(m_Content.Path, "Assets"));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameHall.ContentBuilder.Program.Run(["protos", "--content", ContentFolders.Content, "--out", m_Content.Path], output, error);
        // The builder's own error text is the assertion message, and a failed build stops here
        // before a host is started over incomplete content.
        Assert.True(code == 0, error.ToString());
        m_Host = new LuaHostFixture(c =>
        {
            c.Framework.EditorResourceMode = true;
            c.Framework.EditorContentRoot = Path.Combine(m_Content.Path, "Assets/GameResources");
        });
    }

    public void Dispose()
    {
        // The host goes first because its content root lies inside the temp folder.
        m_Host.Dispose();
        m_Content.Dispose();
    }

    private LuaComponent Lua => m_Host.Lua;

    private static void CopyDirectory(string from, string to)
    {
        // Directories come before files because File.Copy does not create a missing parent. The
        // target itself is created separately, which covers a source with no subdirectories.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The preload's order: base scripts, BaseRequire, proto definitions, base script tables, parse.</summary>
    private void Preload()
    {
        // The two loads finish over later frames, so each is pumped with RunUntil before the step
        // that uses its result. The asserts make a load that never finishes fail here rather than
        // in a later script call.
        Lua.LoadBaseLuaAssets();
        Assert.True(m_Host.RunUntil(() => Lua.GetLuaLoadFinish("0")));
        Lua.DoBaseLua();
        Lua.DecodeProtobuf();
        Lua.LoadBaseDataTables();
        Assert.True(m_Host.RunUntil(() => Lua.GetDatatableLoadFinish("0")));
        Lua.ParseGlobalDatatable();
    }

    [Fact]
    public void TheHallBootsItsScriptsAndDecodesALoginAnswerEncodedHere()
    {
        // Taken before Preload, so an error logged by any preload step fails the test.
        int mark = m_Host.Mark;
        Preload();
        Assert.Empty(m_Host.LinesSince(mark, LogType.Error));
        Assert.Contains("message SCLogin", Lua.GetLuaString("Proto.hall_login"));

        var answer = new MemoryStream();
        var o = new CodedOutputStream(answer);
        // The answer is written field by field, so the script decoder is checked against bytes its
        // own encoder had no part in. Each tag carries the field number and the wire type of the
        // value that must follow it.
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(0);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString("欢迎");
        var player = new MemoryStream();
        var p = new CodedOutputStream(player);
        p.WriteTag(1, WireFormat.WireType.Varint); p.WriteInt64(1_234_567_890_123);
        p.WriteTag(2, WireFormat.WireType.LengthDelimited); p.WriteString("玩家");
        p.WriteTag(3, WireFormat.WireType.Varint); p.WriteInt64(500);
        // CodedOutputStream buffers its writes, so the bytes must be flushed before ToArray. The
        // nested player is finished in its own stream because field 3 puts its length in front of
        // it.
        p.Flush();
        o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(player.ToArray()));
        o.WriteTag(4, WireFormat.WireType.LengthDelimited); o.WriteString("t0k");
        o.Flush();

        // The handler keeps its arguments in the global Got, which the test reads after the call.
        m_Host.Env.DoString("LuaProtoManager.RegisterHandler(203, function(msg, transId, msgId) Got = { msg = msg, transId = transId, msgId = msgId } end)");
        using var protos = Lua.GetClassLuaTable("Manager.LuaProtoManager", "LuaProtoManager");
        var decoded = Lua.CallLuaFunctionWithReturn(protos, "SCHandler", 203, 77L, answer.ToArray());
        LuaComponent.ReleaseResults(decoded);
        Assert.NotNull(decoded);
        // Lua integers come back as long, hence the L suffixes. SCHandler took 203 and then 77,
        // and the handler got 77 as transId and 203 as msgId.
        Assert.Equal(new object?[] { 77L, 203L, 0L, "欢迎", 1_234_567_890_123L, "玩家", 500L, "t0k" }, m_Host.Env.DoStringWithResults(
            "local m = Got.msg; return Got.transId, Got.msgId, m.result, m.message, m.player.player_id, m.player.nickname, m.player.coins, m.token"));

        // And the other way: the login request as the server will read it, its enum by name.
        using var request = (LuaTable)m_Host.Env.DoStringWithResults("return { login_type = 'phone_verify_code', phone_no = '13800000000', credential = '6421' }")![0]!;
        var bytes = m_Host.Env.CallWithResult<byte[]>(protos, "Encode", 3, request)!;
        var fields = new List<(int, object)>();
        var input = new CodedInputStream(bytes);
        // ReadTag returns 0 at the end of the input, which ends the loop. Anything that is not a
        // varint is read as a string, which is enough for this request: the enum name
        // phone_verify_code arrives as the number 2, the other two fields as text.
        for (uint tag; (tag = input.ReadTag()) != 0;)
            fields.Add(((int)WireFormat.GetTagFieldNumber(tag), WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint ? input.ReadInt32() : input.ReadString()));
        Assert.Equal(new (int, object)[] { (1, 2), (2, "13800000000"), (3, "6421") }, fields);

        // A server message the content has no type for is a logged script error.
        mark = m_Host.Mark;
        Assert.Null(Lua.CallLuaFunctionWithReturn(protos, "SCHandler", 999, 1L, new byte[] { 8, 1 }));
        Assert.Contains("no server message type for id 999", Assert.Single(m_Host.LinesSince(mark, LogType.Error)));
    }

    [Fact]
    public void TheHallsScriptTablesParseAndTheHostCallbacksAnswer()
    {
        Preload();
        // Lua lists count from 1, so list[2] is the last of the two games.
        Assert.Equal(new object?[] { 2L, 2L, 1L, "五子棋", true }, m_Host.Env.DoStringWithResults(
            "local t = DataTableLoader.GetTable('HallGame'); local g = t.list[2]; return #t.list, g.game_type, t.rows[1].sub_type, g.name, g.enabled"));

        World.App.NotifyFocus(false);
        Assert.Equal(false, m_Host.Env.GetGlobal("GameCSFuncManager.HasFocus"));
        using var manager = Lua.GetClassLuaTable("Manager.GameCSFuncManager", "GameCSFuncManager");
        Lua.CallLuaFunction(manager, "SetGameASubType", 2, 1);
        Assert.Equal(new object?[] { 2L, 1L }, Lua.CallLuaFunctionWithReturn(manager, "GetGameASubType"));
    }

    [Theory]
    [InlineData("id\tn\nint\tint\n1\t2\n1\t3\n", "T:4: id 1 is used twice")]
    [InlineData("# c\nid\tn\nint\tint\n1\tx\n", "T:4: n 'x' is not an integer")]
    [InlineData("id\tn\nint\tdate\n", "T:2: column n has unknown type 'date'")]
    [InlineData("# only comments\n", "T: the column names and types are missing")]
    public void AMalformedScriptTableNamesItsLine(string text, string message)
    {
        Preload();
        // The table text is pasted into the chunk as a quoted Lua string, with tabs and newlines
        // turned into escapes so that the literal stays on one line. New cases must not contain a
        // single quote or a backslash.
        var results = m_Host.Env.DoStringWithResults("return pcall(DataTableLoader.parse, 'T', ...)".Replace("...", "'" + text.Replace("\t", "\\t").Replace("\n", "\\n") + "'"));
        Assert.Equal(new object?[] { false, message }, results);
    }
}
