/*
 * Plays one dice round from the hall's Lua scripts to the dev server and back. The constructor
 * fills a temporary folder with the assets and the built protocol descriptors; the test boots the
 * client on that folder, runs the base scripts and lets Lua encode the requests. Lua handlers keep
 * each answer in the global table Got, which C# polls while it pumps frames. The server's clock
 * and dice are fixed, so the amounts can be asserted exactly.
 */
using Game;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Dice;
using GameHall.Lua;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.Channel;

/// <summary>The hall's messages as the scripts encode and decode them with pb, against the dev server's hall rules.</summary>
public sealed class HallScriptProtocolTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public HallScriptProtocolTests()
    {
        // Directories come first because File.Copy does not create missing ones.
        foreach (var dir in Directory.GetDirectories(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, dir)));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, file)));
        var error = new StringWriter();
        // The descriptors are written into the copy. A failed build stops the test here, with the
        // builder's error text as the message.
        int code = GameHall.ContentBuilder.Program.Run(["protos", "--content", ContentFolders.Content, "--out", m_Content.Path], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    public void Dispose() => m_Content.Dispose();

    private sealed class GivenDice(int[] dice) : IDiceRoller
    {
        public int[] Roll() => dice;
    }

    [Fact]
    public async Task The_scripts_log_in_bet_on_big_and_read_the_servers_roll_and_payout()
    {
        // This clock moves by Advance alone, so the betting time can not run out while frames are
        // pumped.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var rig = await MainChannelRig.StartAsync(configure: c =>
        {
            c.Framework.EditorResourceMode = true;
            c.Framework.EditorContentRoot = Path.Combine(m_Content.Path, "Assets/GameResources");
        }, serverOptions: o => o with
        {
            Time = time,
            Hall = new HallOptions { PasswordIterations = 10, StartingCoins = 1_000, DiceRoller = new GivenDice([4, 5, 6]) },
        }, recordScripts: false);
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedurePreload, "the preload procedure");
        var lua = GameEntry.Lua!;
        lua.LoadBaseLuaAssets();
        rig.Pump(() => lua.GetLuaLoadFinish(LuaComponent.BaseGroupName), "the base scripts");
        lua.DoBaseLua();
        lua.DecodeProtobuf();
        var env = LuaComponent.LuaGlobalEnv!;
        // The dice game's descriptor set, as its resource group brings it.
        string dice = File.ReadAllText(Path.Combine(m_Content.Path, "Assets/GameResources/LuaTxts/Games/Dice/Proto/dice_pb.lua"));
        // The file's text becomes a function body, so what it returns is passed to pb.load; the
        // line break before "end" keeps a trailing Lua comment from swallowing it.
        Assert.True(env.DoString("require('pb').load((function()\n" + dice + "\nend)())"));
        // Handlers are in place before the login is sent. A reply id is the request id plus 200 (3
        // to 203, 41 to 241, 43 to 243); 261 answers no request.
        Assert.True(env.DoString("""
            Got = {}
            for _, id in ipairs({ 203, 241, 243, 261 }) do
                LuaProtoManager.RegisterHandler(id, function(msg) Got[id] = msg end)
            end
            function Ask(id, msg) LuaCallCS.SendProto(id, LuaProtoManager.Encode(id, msg)) end
            Ask(3, { login_type = "phone_password", phone_no = "13900000041", credential = "pw" })
            """));
        bool Has(int id) => env.DoStringWithResults($"return Got[{id}] ~= nil")![0] is true;

        rig.Pump(() => Has(203), "the login answer");
        Assert.Equal(new object?[] { 0L, 1_000L }, env.DoStringWithResults("return Got[203].result, Got[203].player.coins"));

        Assert.True(env.DoString("Ask(41, { room_id = 1 })"));
        rig.Pump(() => Has(241), "the join answer");
        Assert.Equal(new object?[] { 0L, "DICE_PHASE_BETTING", 15L, 1_000L },
            env.DoStringWithResults("local m = Got[241]; return m.result, m.state.phase, m.state.seconds_left, m.room.bet_limit"));

        Assert.True(env.DoString("Ask(43, { bet = { kind = 'DICE_BET_BIG', amount = 100 } })"));
        rig.Pump(() => Has(243), "the bet answer");
        // The stake leaves the balance when the bet is accepted: 1,000 - 100 = 900.
        Assert.Equal(new object?[] { 0L, 900L, "DICE_BET_BIG" }, env.DoStringWithResults("local m = Got[243]; return m.result, m.coins, m.bet.kind"));

        // Uses up the 15 seconds_left; without this step the server's clock stands still and the
        // wait below times out.
        time.Advance(TimeSpan.FromSeconds(15));
        rig.Pump(() => Has(261), "the round's result");
        // 4 + 5 + 6 = 15 wins for big: the stake of 100 returns 200, and 900 + 200 = 1,100.
        Assert.Equal(new object?[] { 4L, 5L, 6L, 15L, 200L, 1_100L },
            env.DoStringWithResults("local m = Got[261]; return m.dice[1], m.dice[2], m.dice[3], m.sum, m.returned, m.coins"));
    }
}
