/*
 * Runs the real Lua scripts against the dev server and checks that login answers, over the channel
 * and over HTTP, reach a handler registered in Lua with their fields decoded. The constructor
 * prepares a content folder with the assets and built descriptors; each test then boots the client
 * on it, loads and runs the base scripts, and defines Lua globals that C# polls while pumping
 * frames. The server's login handler is replaced by one that sends bytes encoded by hand. The
 * channel test also drops the connection and reads which form functions the client called.
 */
using Game;
using GameHall.DevServer.Handlers;
using GameHall.Lua;
using Google.Protobuf;

namespace GameHall.Tests.Channel;

/// <summary>The main channel reaching the hall's real scripts through the Lua component.</summary>
public sealed class LuaDispatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test builds and disposes of its own copy.
    /// </summary>
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public LuaDispatchTests()
    {
        foreach (var dir in Directory.GetDirectories(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, dir)));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, file)));
        var error = new StringWriter();
        // The build output joins the copied assets, and a non-zero code fails the test with the
        // builder's own error text.
        int code = GameHall.ContentBuilder.Program.Run(["protos", "--content", ContentFolders.Content, "--out", m_Content.Path], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public async Task A_login_answer_reaches_the_scripts_handler_and_a_lost_connection_their_reconnect_form()
    {
        // With recordScripts false, script calls go to the Lua component; with the recorder
        // installed, the Lua handlers below would not run.
        await using var rig = await MainChannelRig.StartAsync(configure: c =>
        {
            c.Framework.EditorResourceMode = true;
            c.Framework.EditorContentRoot = Path.Combine(m_Content.Path, "Assets/GameResources");
        }, recordScripts: false);
        byte[] answer = LoginAnswer("欢迎");
        // Gives the same answer to any login without reading it, so the test needs no account.
        rig.Server.Handlers.Register(MessageIds.CsLogin, context =>
        {
            context.Reply(MessageIds.ScLogin, answer);
            return ValueTask.CompletedTask;
        });
        // Editor resource mode goes from the connect procedure straight to the preload.
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedurePreload, "the preload procedure");
        Assert.IsType<LuaScriptCalls>(ScriptCalls.Current);

        var lua = GameEntry.Lua!;
        lua.LoadBaseLuaAssets();
        rig.Pump(() => lua.GetLuaLoadFinish(LuaComponent.BaseGroupName), "the base scripts");
        // The scripts must be loaded before they run, and the Lua code below needs the tables they
        // define.
        lua.DoBaseLua();
        lua.DecodeProtobuf();
        var env = LuaComponent.LuaGlobalEnv!;
        // Set after the base scripts have run, so these functions stay in force. Forms records the
        // order of the calls as text.
        Assert.True(env.DoString("""
            LuaProtoManager.RegisterHandler(203, function(msg, transId, msgId) Got = { msg = msg, transId = transId, msgId = msgId } end)
            Forms = ""
            function GameCSFuncManager.ShowReconnectForm() Forms = Forms .. "show;" end
            function GameCSFuncManager.HideReconnectForm() Forms = Forms .. "hide;" end
            function GameCSFuncManager.Relogin() Forms = Forms .. "relogin;" end
            """));

        // The whole message is field 1 as a varint (tag byte 8) with the value 1.
        var login = NetSerializeUtil.GetCSNetMsg(Constant.CSMsg.CS_LOGIN, new byte[] { 8, 1 });
        ChannelManager.ChannelMain.Helper!.SendMessage(login);
        rig.Pump(() => env.DoStringWithResults("return Got ~= nil")![0] is true, "the login answer in the scripts");
        Assert.Equal(new object?[] { login.TransId, 203L, 0L, "欢迎" },
            env.DoStringWithResults("return Got.transId, Got.msgId, Got.msg.result, Got.msg.message"));

        // Closing from the server's side is a lost connection to the client; Single also checks
        // that there was just one.
        rig.Server.Connections.Single().Close();
        // The count includes the first connection, so 2 means one reconnect.
        rig.Pump(() => rig.ConnectedCount == 2, "the reconnection");
        // The test itself never calls LoginSuccess, and no "relogin;" is expected. Forms is read
        // without another frame, so the form must be hidden by the time the wait sees the new
        // connection.
        Assert.Equal("show;hide;", env.GetGlobal<string>("Forms"));
    }

    [Fact]
    public async Task A_login_sent_by_the_scripts_over_http_is_answered_in_their_handler()
    {
        await using var rig = await MainChannelRig.StartAsync(configure: c =>
        {
            c.Framework.EditorResourceMode = true;
            c.Framework.EditorContentRoot = Path.Combine(m_Content.Path, "Assets/GameResources");
        }, recordScripts: false);
        var logins = new List<(string? Player, byte[] Content, GameHall.DevServer.Net.TransportKind Transport)>();
        rig.Server.Handlers.Register(MessageIds.CsLogin, context =>
        {
            // Recorded before the reply, so the entry exists once the scripts have the answer.
            lock (logins) logins.Add((context.Connection.PlayerId, context.Content.ToArray(), context.Connection.Transport));
            context.Reply(MessageIds.ScLogin, LoginAnswer("经由HTTP"));
            return ValueTask.CompletedTask;
        });
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedurePreload, "the preload procedure");
        // The stepped clock runs far ahead of the wall clock while the test waits for the socket.
        GameEntry.WebRequest!.Timeout = 100_000f;
        var lua = GameEntry.Lua!;
        lua.LoadBaseLuaAssets();
        rig.Pump(() => lua.GetLuaLoadFinish(LuaComponent.BaseGroupName), "the base scripts");
        lua.DoBaseLua();
        lua.DecodeProtobuf();
        var env = LuaComponent.LuaGlobalEnv!;
        Assert.True(env.DoString("""
            LuaProtoManager.RegisterHandler(203, function(msg, transId, msgId) Got = { msg = msg, transId = transId, msgId = msgId } end)
            LuaCallCS.SendProtoHttp("42", 3, LuaProtoManager.Encode(3, { login_type = "phone_password", phone_no = "13800000000" }))
            """));
        rig.Pump(() => env.DoStringWithResults("return Got ~= nil")![0] is true, "the login answer in the scripts");

        Assert.Equal(new object?[] { 203L, 0L, "经由HTTP" }, env.DoStringWithResults("return Got.msgId, Got.msg.result, Got.msg.message"));
        var login = Assert.Single(logins);
        // The player id is the first argument the script gave to SendProtoHttp.
        Assert.Equal(("42", GameHall.DevServer.Net.TransportKind.Http), (login.Player, login.Transport));
        // Tag 8 is field 1 as a varint, here 1 for phone_password; tag 18 is field 2 with a
        // length, here 11 for the digits of the phone number.
        Assert.Equal(new byte[] { 8, 1, 18, 11 }, login.Content[..4]);
    }

    /// <summary>
    /// Encodes result 0 as field 1 and the text as field 2. For "欢迎", 6 bytes in UTF-8, that gives
    /// 8, 0, 18, 6 and the 6 bytes, 10 in all.
    /// </summary>
    private static byte[] LoginAnswer(string text)
    {
        var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(0);
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteString(text);
        // CodedOutputStream buffers its output, so without Flush the bytes would be missing from
        // the array.
        output.Flush();
        return bytes.ToArray();
    }
}
