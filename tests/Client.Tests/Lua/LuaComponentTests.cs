/*
 * Tests the Lua component on a real Lua environment with scripts and tables served from memory by
 * the host fixture. Loading goes by resource group: a load call requests the group's files, frames
 * run until the group reports finished, and only then can scripts be run or their class tables
 * fetched. Group "0" holds the base scripts, and games map to their own groups. Many checks take a
 * log mark first and compare only the lines written after it, including their level.
 */
using Game;
using GameHall.Engine;
using GameHall.Lua;

namespace GameHall.Tests.Lua;

/// <summary>Script and script-table loading by resource group, require, class tables, guarded calls, focus and quit, on the real Lua 5.3.</summary>
[Collection(ProcessStatics.Name)]
public sealed class LuaComponentTests : IDisposable
{
    private const string C = LuaHostFixture.Common;
    private const string G = LuaHostFixture.Games;
    private readonly LuaHostFixture m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private LuaComponent Lua => m_Host.Lua;

    /// <summary>
    /// Registers the base group. BaseRequire pulls in only LuaFormManager; NoClass defines just a
    /// local, so it can be loaded and run without creating a global table. Extra scripts join the
    /// same group.
    /// </summary>
    private void AddBaseScripts(params (string Asset, string Text)[] more)
    {
        m_Host.AddResource("LuaTxts/Common", "0", new[]
        {
            (C + "BaseRequire.lua", "require 'Manager.LuaFormManager'"),
            (C + "Manager/LuaFormManager.lua", "LuaFormManager = { opened = 0 }"),
            (C + "Manager/NoClass.lua", "local x = 1"),
        }.Concat(more).ToArray());
    }

    /// <summary>
    /// The check for false right after the request proves that loading takes frames; a test that
    /// ran scripts without waiting would find them missing.
    /// </summary>
    private void LoadBase()
    {
        Lua.LoadBaseLuaAssets();
        Assert.False(Lua.GetLuaLoadFinish("0"));
        Assert.True(m_Host.RunUntil(() => Lua.GetLuaLoadFinish("0")));
    }

    [Fact]
    public void TheBaseGroupLoadsOnceAndItsScriptsAreFoundByExactLuaName()
    {
        AddBaseScripts();
        LoadBase();
        // Asking again must request nothing: the loader still counts one load for each of the
        // three base scripts.
        Lua.LoadBaseLuaAssets();
        m_Host.Client.RunFrames(2);
        Assert.Equal(1, m_Host.LoadsOf(C + "BaseRequire.lua"));
        Assert.Equal(3, m_Host.Loader.Loads.Count);

        // Runs BaseRequire, and through it LuaFormManager; until then the global that
        // GetClassLuaTable looks for does not exist.
        Lua.DoBaseLua();
        using (var forms = Lua.GetClassLuaTable("Manager.LuaFormManager", "LuaFormManager"))
            Assert.Equal(0L, forms!["opened"]);
        Assert.Equal("LuaFormManager = { opened = 0 }", Lua.GetLuaString("Manager.LuaFormManager"));

        // require is case sensitive: a name that differs only in case is not found, by any loader.
        int mark = m_Host.Mark;
        // pcall turns the failed require into false plus a message, which lists what each loader
        // tried, the host's own among them. The host must not log an error for it.
        var results = m_Host.Env.DoStringWithResults("return pcall(require, 'manager.luaformmanager')");
        Assert.Equal(false, results![0]);
        Assert.Contains("module 'manager.luaformmanager' not found", (string)results[1]!);
        Assert.Contains("no host script 'manager.luaformmanager'", (string)results[1]!);
        Assert.Empty(m_Host.LinesSince(mark, LogType.Error));
        // The built-in modules answer without any file.
        Assert.Equal(true, m_Host.Env.DoStringWithResults("return type(require 'pb') == 'table' and type(require 'rapidjson') == 'table' and type(require 'lpeg') == 'table'")![0]);
    }

    [Fact]
    public void AScriptSharedByTwoGroupsIsRequestedOnceAndBothGroupsFinish()
    {
        m_Host.AddResource("LuaTxts/Games/Dice", "dice", (G + "Dice/Main.lua", "DiceMain = true"), (G + "Shared/Util.lua", "Util = {}"));
        m_Host.AddResource("LuaTxts/Games/Gomoku", "gomoku", (G + "Gomoku/Main.lua", "GomokuMain = true"), (G + "Shared/Util.lua", "Util = {}"));

        Lua.LoadGameLuaAssets(1, 1);
        Assert.True(m_Host.RunUntil(() => Lua.GetLuaLoadFinish(1, 1)));
        Lua.LoadGameLuaAssets(2, 1);
        // The shared script is already there from dice, but Gomoku/Main.lua is not, so the second
        // group still has to wait for that one file.
        Assert.False(Lua.GetLuaLoadFinish("gomoku"));
        Assert.True(m_Host.RunUntil(() => Lua.GetLuaLoadFinish(2, 1)));

        Assert.Equal(1, m_Host.LoadsOf(G + "Shared/Util.lua"));
        Assert.Equal("Util = {}", Lua.GetLuaString("Shared.Util"));
        Assert.Equal("GomokuMain = true", Lua.GetLuaString("Gomoku.Main"));

        // A group whose every script came through other groups still reports finished.
        m_Host.AddResource("LuaTxts/Games/Bare", "bare", (G + "Shared/Util.lua", "Util = {}"));
        Lua.LoadGameLuaAssets(3, 1);
        // Checked without running a frame: with no request outstanding no load callback will come,
        // so the group has to be finished by the load call itself.
        Assert.True(Lua.GetLuaLoadFinish("bare"));
        Assert.Equal(1, m_Host.LoadsOf(G + "Shared/Util.lua"));
    }

    [Fact]
    public void GroupsThatRequestNothingNeverFinish()
    {
        // The group exists but has only a data table resource, so there is no script to request
        // for it.
        m_Host.AddResource("DataTables/Games/Dice", "dice", (G + "Dice/DataTables/rules.txt", "x"));
        int mark = m_Host.Mark;

        Lua.LoadGameLuaAssets(1, 1);
        m_Host.Client.Step();
        Assert.Empty(m_Host.Loader.Loads);
        Assert.False(Lua.GetLuaLoadFinish("dice"));
        Assert.False(Lua.GetLuaLoadFinish(7, 7));
        Assert.False(Lua.GetDatatableLoadFinish("0"));
        // The order matters. The second line comes from asking about game 7, 7, which has no
        // configuration, and the third from asking for the base tables, which were never
        // requested.
        Assert.Equal(new[]
        {
            "group_name not exist group_name:dice",
            "Can not GameTypeConfigData 'game_type:7,sub_type:7' from data table.",
            "group_name not exist group_name:0",
        }, m_Host.LinesSince(mark, LogType.Error));
    }

    [Fact]
    public void AScriptThatFailsToLoadFinishesItsGroupWithTheFailureToSee()
    {
        AddBaseScripts();
        // The resource still lists the script but its asset is gone, so it is requested and the
        // load fails.
        m_Host.Loader.Assets.Remove(C + "Manager/NoClass.lua");
        int mark = m_Host.Mark;
        Lua.LoadBaseLuaAssets();
        m_Host.Client.RunFrames(3);

        // A failed file counts as handled, otherwise the group would never finish. Callers have to
        // read the failure list to tell this from a full success.
        Assert.True(Lua.GetLuaLoadFinish("0"));
        Assert.Equal(new[] { "Manager.NoClass" }, Lua.GetLuaLoadFailures("0"));
        Assert.Equal(
            "OnLoadLuaAssetFailure assetName:" + C + "Manager/NoClass.lua errorMessage：Load lua file failed. The file is Manager.NoClass. ",
            Assert.Single(m_Host.LinesSince(mark, LogType.Error)));
        // What the resource manager said is kept, on a line of its own.
        Assert.Contains("Load asset '" + C + "Manager/NoClass.lua' failure (NotExist): no asset '" + C + "Manager/NoClass.lua'",
            m_Host.LinesSince(mark, LogType.Warning));
    }

    [Fact]
    public void ScriptTablesThatFailToLoadFinishTheBaseGroupWithTheFailuresToSee()
    {
        const string missing = "Assets/GameResources/Common/DataTables/Missing.txt";
        // The loader script names one table that does not exist and one empty name.
        AddBaseScripts((C + "DataTable/Load/table_loader.lua",
            "DataTableLoader = {}\nfunction DataTableLoader.get_table_names() return { '" + missing + "', '' } end"));
        LoadBase();
        // Running the file defines DataTableLoader, which LoadBaseDataTables asks for the names;
        // loading the base group alone does not.
        Lua.DoLuaFile("DataTable.Load.table_loader");
        int mark = m_Host.Mark;

        // A name the script got wrong, even an empty one, is a failed load like any other.
        Lua.LoadBaseDataTables();
        m_Host.Client.RunFrames(3);
        Assert.True(Lua.GetDatatableLoadFinish("0"));
        Assert.Equal(new[] { "", missing }, Lua.GetDatatableLoadFailures("0").Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "Load text file failed. The file is . ", "Load text file failed. The file is " + missing + ". " },
            m_Host.LinesSince(mark, LogType.Error).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ClassTablesNeedTheScriptLoadedAndTheGlobalDefined()
    {
        AddBaseScripts();
        LoadBase();
        Lua.DoBaseLua();
        Lua.DoLuaFile("Manager.NoClass");
        int mark = m_Host.Mark;

        // The script was loaded and run but left no global of that name. That gives null without
        // any log line, unlike the script below that was never loaded.
        Assert.Null(Lua.GetClassLuaTable("Manager.NoClass", "NoClass"));
        Assert.Null(Lua.GetLuaTable("Manager.NoClass", "NoClass", "inner"));
        Assert.Empty(m_Host.LinesSince(mark, LogType.Warning));
        Assert.Empty(m_Host.LinesSince(mark, LogType.Error));

        Assert.Null(Lua.GetClassLuaTable("Manager.Missing", "Missing"));
        Assert.Null(Lua.GetLuaTable("Manager.Missing", "Missing", "inner"));
        Lua.DoLuaFile("Manager.Missing");
        const string notLoaded = "Lua file 'Manager.Missing' is not load,please execute _LoadLuaFile() first.";
        // The three calls on the missing script write the message three times, once as a warning
        // and twice as an error. The mark was taken after NoClass ran, so the lines of that call
        // are not counted.
        Assert.Equal(new[] { notLoaded, "DoLuaFile:Manager.Missing" }, m_Host.LinesSince(mark, LogType.Warning));
        Assert.Equal(new[] { notLoaded, notLoaded }, m_Host.LinesSince(mark, LogType.Error));
    }

    [Fact]
    public void UnknownNamesGiveTheEmptyStringToTheHostAndToScripts()
    {
        Assert.Equal(string.Empty, Lua.GetLuaString("Nope"));
        Assert.Equal(string.Empty, Lua.GetDatatableTxt("Assets/GameResources/Nope.txt"));
        // Scripts receive the same empty string as the host and not nil, so a Lua caller has to
        // compare with '' to notice an unknown name.
        var results = m_Host.Env.DoStringWithResults("return LuaCallCS.GetLuaString('Nope'), LuaCallCS.GetDatatableTxt('Nope')");
        Assert.Equal(new object?[] { "", "" }, results);
    }

    /// <summary>
    /// 1L &lt;&lt; 40 does not fit 32 bits, so a narrowing conversion would show. The byte array
    /// crosses as a Lua string of three bytes with a zero first, and is reported by its length
    /// instead of its content.
    /// </summary>
    public static TheoryData<object?, string> Arguments => new()
    {
        { "text", "string:text" },
        { 7, "integer:7" },
        { 1L << 40, "integer:1099511627776" },
        { 2.5f, "float:2.5" },
        { true, "boolean:true" },
        { new byte[] { 0, 0xFF, 0x41 }, "string:3" },
        { null, "nil:nil" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void ArgumentsCrossIntoLuaAsTheirLuaKinds(object? argument, string expected)
    {
        // math.type tells integer from float and gives nil for anything that is not a number,
        // where type takes over. The plain search for a zero byte picks out the binary string.
        m_Host.Env.DoString("""
            Probe = {}
            function Probe.Kind(v)
                local t = math.type(v) or type(v)
                if type(v) == 'string' and v:find('\0', 1, true) then return t .. ':' .. #v end
                return t .. ':' .. tostring(v)
            end
            """);
        using var probe = m_Host.Env.GetTable("Probe");
        Assert.Equal(new object?[] { expected }, Lua.CallLuaFunctionWithReturn(probe, "Kind", argument));
    }

    [Fact]
    public void GuardedCallsLogLuaErrorsWithTheirTracebackAndGoOn()
    {
        m_Host.Env.DoString("""
            Calc = { calls = 0 }
            function Calc.Add(a, b) Calc.calls = Calc.calls + 1; return a + b, 'sum', true end
            function Calc.Fail() error('broken on purpose') end
            """);
        using var calc = m_Host.Env.GetTable("Calc");
        int mark = m_Host.Mark;

        // Lua integers come back as long, and all three return values are kept in order.
        Assert.Equal(new object?[] { 5L, "sum", true }, Lua.CallLuaFunctionWithReturn(calc, "Add", 2, 3));
        Lua.CallLuaFunction(calc, "Add", 1, 1);
        Assert.Null(Lua.CallLuaFunctionWithReturn(calc, "Fail"));
        Lua.CallLuaFunction(calc, "Fail");
        Assert.Null(Lua.CallLuaFunctionWithReturn(calc, "Nope"));
        Lua.CallLuaFunction(null, "Add", 1, 2);
        Assert.Null(Lua.CallLuaFunctionWithReturn(null, "Add"));

        var errors = m_Host.LinesSince(mark, LogType.Error);
        // Two failing calls, one missing function and two null tables give five errors, in call
        // order; the successful calls add none.
        Assert.Equal(5, errors.Count);
        Assert.All(errors.Take(2), e => Assert.Contains("broken on purpose", e));
        Assert.All(errors.Take(2), e => Assert.Contains("stack traceback", e));
        Assert.Contains("Nope", errors[2]);
        Assert.Equal(new[] { "LuaTable is invalid.", "LuaTable is invalid." }, errors.Skip(3));
        // Add ran exactly twice. The calls with a null table stopped before reaching any function.
        Assert.Equal(2L, calc!["calls"]);

        // By module and class name: the script must be loaded.
        Lua.CallLuaFunction("Manager.Calc", "Calc", "Add", 1, 2);
        // Addressed by module name, the call needs that script loaded; Calc exists as a global
        // here, yet the call is refused.
        Assert.Equal("Lua file 'Manager.Calc' is not load,please execute _LoadLuaFile() first.", m_Host.LinesSince(mark, LogType.Error).Last());
    }

    [Fact]
    public void AnErrorInsideOnApplicationFocusIsLoggedAndFocusAndQuitStillReachTheScripts()
    {
        var probe = new QuitProbe();
        // The handler stores the value before it raises its error, and raises it only when focus
        // is lost, so a recorded false proves that the handler was reached.
        AddBaseScripts((C + "Manager/GameCSFuncManager.lua", """
            GameCSFuncManager = { focus = {} }
            function GameCSFuncManager.OnApplicationFocus(has)
                table.insert(GameCSFuncManager.focus, has)
                if not has then error('focus handler broke') end
            end
            function GameCSFuncManager.OnApplicationQuit() QuitProbe:Mark() end
            """));
        // Before the script is loaded the notifications have nobody to reach.
        int before = m_Host.Mark;
        World.App.NotifyFocus(false);
        World.App.NotifyFocus(true);
        Assert.Empty(m_Host.LinesSince(before, LogType.Error));
        LoadBase();
        Lua.DoLuaFile("Manager.GameCSFuncManager");
        // Puts a host object into the scripts' globals. The name is looked up when the quit
        // handler runs, so it only has to be set before Quit.
        m_Host.Env.SetGlobal("QuitProbe", probe);
        int mark = m_Host.Mark;

        World.App.NotifyFocus(false);
        World.App.NotifyFocus(true);
        Assert.True(World.App.HasFocus);
        // One error for two notifications: the failed handler for false did not keep the following
        // true from being delivered.
        var error = Assert.Single(m_Host.LinesSince(mark, LogType.Error));
        Assert.Contains("focus handler broke", error);
        Assert.Contains("stack traceback", error);
        Assert.Equal(new object?[] { false, true }, m_Host.Env.DoStringWithResults("return GameCSFuncManager.focus[1], GameCSFuncManager.focus[2]"));

        World.App.Quit();
        m_Host.Client.Step();
        Assert.True(probe.Quit);
        // The environment goes with the component, after the scripts heard the quit.
        Assert.Null(LuaComponent.LuaGlobalEnv);
    }

    /// <summary>
    /// Passed into Lua as a host object; the quit handler calls Mark on it, so the result outlives
    /// the Lua environment, which is gone by the time the test looks.
    /// </summary>
    public sealed class QuitProbe
    {
        public bool Quit { get; private set; }
        public void Mark() => Quit = true;
    }

    [Fact]
    public void ScriptTablesLoadAsTextOncePerAssetAndTheLoaderScriptNamesTheBaseTables()
    {
        const string hall = "Assets/GameResources/Common/DataTables/Hall.txt";
        const string rules = "Assets/GameResources/Common/DataTables/Rules.txt";
        // With two dollar signs only double braces are filled in, so Lua's own single braces can
        // stand as they are.
        AddBaseScripts((C + "DataTable/Load/table_loader.lua", $$"""
            DataTableLoader = { parsed = nil }
            function DataTableLoader.get_table_names() return { '{{hall}}', '{{rules}}' } end
            function DataTableLoader.parse_global_datatables() DataTableLoader.parsed = LuaCallCS.GetDatatableTxt('{{hall}}') end
            """));
        // The asset begins with the three bytes of the UTF-8 byte order mark, and the text read
        // back below must be without them, or the first column name would not match.
        m_Host.Loader.Assets[hall] = [0xEF, 0xBB, 0xBF, .. "id\t名字"u8.ToArray()];
        m_Host.Loader.Add(rules, "rules");
        LoadBase();
        Lua.DoLuaFile("DataTable.Load.table_loader");

        Lua.LoadBaseDataTables();
        Assert.True(m_Host.RunUntil(() => Lua.GetDatatableLoadFinish("0")));
        // A second request for tables that are already there must not load the asset again.
        Lua.LoadBaseDataTables();
        m_Host.Client.Step();
        Assert.Equal(1, m_Host.LoadsOf(hall));
        Assert.Equal("id\t名字", Lua.GetDatatableTxt(hall));

        // The loader script stores the text it gets through LuaCallCS, which shows that scripts
        // see the same decoded text as the host.
        Lua.ParseGlobalDatatable();
        Assert.Equal("id\t名字", m_Host.Env.GetGlobal<string>("DataTableLoader.parsed"));
    }

    /// <summary>
    /// Four ways to deliver no list: nil, no value at all, a value that is not a table, and an
    /// error raised in the function.
    /// </summary>
    [Theory]
    [InlineData("return nil")]
    [InlineData("return")]
    [InlineData("return 'not a list'")]
    [InlineData("error('no names')")]
    public void ALoaderScriptWithoutNamesRequestsNoTable(string body)
    {
        AddBaseScripts((C + "DataTable/Load/table_loader.lua", "DataTableLoader = {}\nfunction DataTableLoader.get_table_names() " + body + " end"));
        LoadBase();
        Lua.DoLuaFile("DataTable.Load.table_loader");
        // Counted after the base scripts have loaded, so any increase afterwards could only be a
        // table request.
        int loads = m_Host.Loader.Loads.Count, mark = m_Host.Mark;

        Lua.LoadBaseDataTables();
        m_Host.Client.Step();
        Assert.Equal(loads, m_Host.Loader.Loads.Count);
        // Only the last line is compared, because a script that raises an error may log that error
        // before it.
        Assert.Equal("DataTable.Load.table_loader.get_table_names error!", m_Host.LinesSince(mark, LogType.Error)[^1]);
        // With nothing requested the group does not finish, so code that waits for it without a
        // limit would wait for ever.
        Assert.False(Lua.GetDatatableLoadFinish("0"));
    }

    [Fact]
    public void GameScriptTablesComeFromTheGroupsDataTableResource()
    {
        m_Host.AddResource("LuaTxts/Games/Dice", "dice", (G + "Dice/Main.lua", "x = 1"));
        m_Host.AddResource("DataTables/Games/Dice", "dice", ("Assets/GameResources/Games/Dice/DataTables/rules.txt", "six faces"));
        // The game's script resource stays unloaded: the log names only the DataTables resource,
        // and the tables can finish without any script.
        int mark = m_Host.Mark;

        Lua.LoadGameDataTables(1, 1);
        Assert.True(m_Host.RunUntil(() => Lua.GetDatatableLoadFinish(1, 1)));
        Assert.Equal("six faces", Lua.GetDatatableTxt("Assets/GameResources/Games/Dice/DataTables/rules.txt"));
        // Ordinary progress is logged at error level here, so these two lines do not mean that
        // something failed.
        Assert.Equal(new[] { "LoadGameDataTables game_type:1 sub_type:1", "resource_name:DataTables/Games/Dice" },
            m_Host.LinesSince(mark, LogType.Error));
    }

    [Fact]
    public void LuaNamesDropTheFolderPrefixAndTheLastExtension()
    {
        // The given folder prefix is cut off, slashes become dots and only the last extension
        // goes: Rules.lua.bytes keeps its .lua. In v1.2/Main the dot belongs to a folder, so
        // nothing is removed.
        Assert.Equal("Manager.LuaFormManager", LuaComponent.GetLuaName(C + "Manager/LuaFormManager.lua", C));
        Assert.Equal("Dice.Logic.Rules.lua", LuaComponent.GetLuaName(G + "Dice/Logic/Rules.lua.bytes", G));
        Assert.Equal("Proto.hall_login", LuaComponent.GetLuaName(C + "Proto/hall_login.proto", C));
        Assert.Equal("v1.2.Main", LuaComponent.GetLuaName(G + "v1.2/Main", G));
    }
}
