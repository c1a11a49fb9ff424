/*
 * Calls the Lua manager tables through GameEntry.Lua, the C# entry point, then reads the outcome
 * back from the Lua environment. The constructor runs the rig to ProcedureMenu first, and xUnit
 * builds a new rig for each test, so flags, counters and form tables do not carry over. Script
 * failures are read from the rig's error list, which a test can limit to what came after a mark.
 */
using Game;
using GameHall.Engine;
using GameHall.Lua;

namespace GameHall.Tests.Scenes;

/// <summary>The hall's manager scripts answer the host's calls as the host makes them.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ContentManagersTests : IDisposable
{
    private readonly SceneChainRig m_Rig = new();

    public ContentManagersTests() => Assert.True(m_Rig.RunUntilProcedure<ProcedureMenu>(), m_Rig.Tail());

    public void Dispose() => m_Rig.Dispose();

    private void Call(string luaName, string className, string function, params object?[] args) =>
        GameEntry.Lua!.CallLuaFunction(luaName, className, function, args);

    [Fact]
    public void TheReconnectCallbacksKeepTheFormFlagAndCountRelogins()
    {
        Call("Manager.GameCSFuncManager", "GameCSFuncManager", "ShowReconnectForm");
        Assert.Equal(true, m_Rig.Lua("GameCSFuncManager.ReconnectFormShown"));
        Call("Manager.GameCSFuncManager", "GameCSFuncManager", "HideReconnectForm");
        Assert.Equal(false, m_Rig.Lua("GameCSFuncManager.ReconnectFormShown"));
        Call("Manager.GameCSFuncManager", "GameCSFuncManager", "ShowReconnectForm");
        Call("Manager.GameCSFuncManager", "GameCSFuncManager", "Relogin");
        // The form was shown just before Relogin, so false here proves that Relogin clears the
        // flag itself. Lua integers arrive as long, hence 1L.
        Assert.Equal(new object?[] { false, 1L }, m_Rig.Env.DoStringWithResults("return GameCSFuncManager.ReconnectFormShown, GameCSFuncManager.ReloginCount"));
    }

    [Fact]
    public void EntitiesAndAssetsReachTheCallbacksWaitingForThem()
    {
        var piece = new SceneObject("Piece");
        // The callbacks record into the global Seen, which the C# side reads afterwards. Two of
        // them wait for the same asset path, so a manager that kept one waiter per path would
        // leave Seen.second nil.
        m_Rig.Env.DoString("""
            Seen = {}
            LuaEntityManager.WhenShown(41, function(t) Seen.entity = t.Name end)
            LuaEntityManager.SetUpdater(7, function(e, r) Seen.update = (Seen.update or 0) + 1 end)
            LuaAssetManager.WhenLoaded("Assets/x", function(asset, ud) Seen.asset = ud end)
            LuaAssetManager.WhenLoaded("Assets/x", function(asset, ud) Seen.second = true end)
            """);
        Call("Manager.LuaEntityManager", "LuaEntityManager", "LoadEntitySuccess", 41, piece.Transform);
        Call("Manager.LuaEntityManager", "LuaEntityManager", "OnUpdate", 7, 0.1f, 0.1f);
        // No updater is set for 8, so this call must pass quietly and leave Seen.update at 1.
        Call("Manager.LuaEntityManager", "LuaEntityManager", "OnUpdate", 8, 0.1f, 0.1f);
        Call("Manager.LuaAssetManager", "LuaAssetManager", "LoadAssetSuccess", "Assets/x", "the asset", "ud");
        Assert.Equal(new object?[] { "Piece", 1L, "ud", true }, m_Rig.Env.DoStringWithResults("return Seen.entity, Seen.update, Seen.asset, Seen.second"));
        // Shown before anyone waits: the callback runs at once.
        Assert.Equal("Piece", m_Rig.Env.DoStringWithResults("local got; LuaEntityManager.WhenShown(41, function(t) got = t.Name end); return got")![0]);
        Assert.True(m_Rig.ErrorsSince(0).Count == 0, string.Join("\n", m_Rig.ErrorsSince(0)));
    }

    [Fact]
    public void AFormWithoutAScriptRunsWithoutOneAndAFormScriptThatFailsIsReported()
    {
        // Lua's require returns a cached module from package.loaded, so the entry is cleared to
        // make the later open use the text written below.
        m_Rig.Env.DoString("package.loaded['UI.Broken'] = nil");
        int mark = m_Rig.Mark;
        Call("Manager.LuaFormManager", "LuaFormManager", "OnOpen", "NoScript", 900L, null, null);
        Assert.Equal(true, m_Rig.Lua("LuaFormManager.Forms[900].isOpen"));
        using var interests = (LuaTable)m_Rig.Env.DoStringWithResults("return LuaFormManager.ListNotificationInterests(900)")![0]!;
        Assert.Equal(0, interests.Length);
        Assert.Empty(m_Rig.ErrorsSince(mark));

        // An unclosed table constructor is a Lua syntax error, so the script is found but cannot
        // be compiled.
        File.WriteAllText(Path.Combine(m_Rig.ContentRoot, "LuaTxts/Common/UI/Broken.lua"), "return {");
        GameEntry.Lua!._LoadLuaFile(new LuaLoadUserData("UI.Broken", "Assets/GameResources/LuaTxts/Common/UI/Broken.lua", "0"));
        // The text is not assumed to be there when _LoadLuaFile returns: the rig runs until it is,
        // so that opening the form meets the broken script and not a missing one.
        Assert.True(m_Rig.RunUntil(() => GameEntry.Lua.GetLuaString("UI.Broken").Length > 0, 5));
        Call("Manager.LuaFormManager", "LuaFormManager", "OnOpen", "Broken", 901L, null, null);
        // The mark is still the one taken before the first form, but the list was empty after that
        // form, so the error comes from the steps since.
        Assert.Contains(m_Rig.ErrorsSince(mark), e => e.Contains("UI.Broken", StringComparison.Ordinal));
        Call("Manager.LuaFormManager", "LuaFormManager", "OnDestroy", 900L);
        Assert.Null(m_Rig.Lua("LuaFormManager.Forms[900]"));
    }
}
