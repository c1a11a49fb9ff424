/*
 * Checks how scripts load assets through LuaCallCS, how loaded assets are cached by name and how
 * they are handed to the scripts' LuaAssetManager. The constructor registers one text asset with
 * the fixture's loader. Tests that need deliveries first call LoadAssetManager, which boots a
 * small recording manager as the base scripts, and then read its record through Got. One test
 * leaves the manager out to see what happens without a receiver.
 */
using Game;
using GameHall.Engine;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>Assets loaded for scripts: the cache by name, deliveries to the scripts' asset manager, unloading.</summary>
[Collection(ProcessStatics.Name)]
public sealed class AssetApiTests : IDisposable
{
    private const string C = LuaHostFixture.Common;
    private const string Asset = "Assets/GameResources/Texts/Hello.txt";
    private readonly ScriptApiHost m_Api = new();

    public AssetApiTests() => m_Api.Fixture.Loader.Add(Asset, "hello");

    public void Dispose() => m_Api.Dispose();

    private void LoadAssetManager()
    {
        // These two scripts stand as the whole base script group: BaseRequire pulls in the
        // manager, whose success function appends name|text|userData to got. A load of Hello.txt
        // with 'first' therefore reads as its path, then |hello|first.
        m_Api.Fixture.AddResource("LuaTxts/Common", "0",
            (C + "BaseRequire.lua", "require 'Manager.LuaAssetManager'"),
            (C + "Manager/LuaAssetManager.lua", """
                LuaAssetManager = { got = {} }
                function LuaAssetManager.LoadAssetSuccess(name, asset, userData)
                    LuaAssetManager.got[#LuaAssetManager.got + 1] = name .. '|' .. asset.Text .. '|' .. tostring(userData)
                end
                """));
        m_Api.Fixture.Lua.LoadBaseLuaAssets();
        Assert.True(m_Api.Fixture.RunUntil(() => m_Api.Fixture.Lua.GetLuaLoadFinish("0")));
        m_Api.Fixture.Lua.DoBaseLua();
    }

    /// <summary>
    /// Joins the deliveries with spaces, in order of arrival; the result is empty while there are
    /// none.
    /// </summary>
    private string Got() => (string)m_Api.Eval("table.concat(LuaAssetManager.got, ' ')")!;

    [Fact]
    public void ASecondLoadIsAnsweredFromTheCacheDuringTheCallAndUnloadingLetsItLoadAgain()
    {
        LoadAssetManager();
        int mark = m_Api.Fixture.Mark;
        m_Api.Run($"LuaCallCS.LoadAsset('{Asset}', 'TextAsset', 'first', 0)");
        // A first load is not answered during the call, so frames must run before the delivery
        // appears.
        Assert.Equal("", Got());
        Assert.True(m_Api.Fixture.RunUntil(() => Got() != ""));
        Assert.Equal($"{Asset}|hello|first", Got());

        m_Api.Run($"LuaCallCS.LoadAsset('{Asset}', nil, 'second', 0)");
        // No frame runs between the second load and this check, so the delivery happened inside
        // the call. It carries the second call's user data, and the loader still counts one load.
        Assert.Equal($"{Asset}|hello|first {Asset}|hello|second", Got());
        Assert.Equal(1, m_Api.Fixture.LoadsOf(Asset));
        Assert.Single(m_Api.Fixture.LinesSince(mark, LogType.Error), l => l.StartsWith("LoadedAssets.ContainsKey(asset_name):"));
        Assert.True(LuaCallCS.LoadedAssets.ContainsKey(Asset));

        // An unknown name and nil come first to show that they do not stop the real unload after
        // them. With the entry gone, the next load goes to the loader again and its count becomes
        // 2.
        m_Api.Run($"LuaCallCS.UnloadAsset('never loaded') LuaCallCS.UnloadAsset(nil) LuaCallCS.UnloadAsset('{Asset}')");
        Assert.False(LuaCallCS.LoadedAssets.ContainsKey(Asset));
        m_Api.Run($"LuaCallCS.LoadAsset('{Asset}', nil, 3, 0)");
        Assert.True(m_Api.Fixture.RunUntil(() => Got().EndsWith("|3")));
        Assert.Equal(2, m_Api.Fixture.LoadsOf(Asset));
    }

    [Fact]
    public void AFailedLoadNeverReachesTheManagerAndTheFailureFunctionLogsIt()
    {
        LoadAssetManager();
        int mark = m_Api.Fixture.Mark;
        m_Api.Run("LuaCallCS.LoadAsset('Assets/GameResources/Texts/Missing.txt', nil, nil, 0)");
        // Nothing is expected to arrive, so there is no condition to wait for; a few frames give a
        // wrong delivery time to show up.
        m_Api.Step(5);
        Assert.Equal("", Got());
        Assert.False(LuaCallCS.LoadedAssets.ContainsKey("Assets/GameResources/Texts/Missing.txt"));
        // Calls the failure function directly with status 1, which the log line shows as NotExist.
        m_Api.Run("LuaCallCS.LoadAssetFailure('Missing.txt', 1, 'no such asset', nil)");
        Assert.Contains("LoadAssetFailure assetName:Missing.txt,LoadResourceStatus:NotExist,errorMessage:no such asset", m_Api.Fixture.LinesSince(mark, LogType.Error));
    }

    [Fact]
    public void WithoutTheAssetManagerScriptTheDeliveryIsLoggedAndTheAssetStillKept()
    {
        int mark = m_Api.Fixture.Mark;
        m_Api.Run($"LuaCallCS.LoadAsset('{Asset}', nil, nil, 0)");
        // Waits on the cache itself, because no manager script is loaded here to record a
        // delivery.
        Assert.True(m_Api.Fixture.RunUntil(() => LuaCallCS.LoadedAssets.ContainsKey(Asset)));
        Assert.Contains("LuaTable is invalid.", m_Api.Fixture.LinesSince(mark, LogType.Error));

        // An unknown type name and an empty asset name both raise a Lua error, which pcall returns
        // as false followed by the message.
        var bad = m_Api.Run($"return pcall(LuaCallCS.LoadAsset, '{Asset}', 'Banana', nil, 0)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("'Banana' is not an asset type", (string)bad[1]!);
        Assert.Equal(false, m_Api.Run("return pcall(LuaCallCS.LoadAsset, '', nil, nil, 0)")[0]);
    }
}
