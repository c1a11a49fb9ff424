/*
 * Checks the data modules against an in-memory host: how they become ready, how they turn table
 * rows into linked entries, and what a broken reference does. A typical test adds tables and
 * modules to a FakeDataHost, calls Boot so that the pre-load requests are made and answered, then
 * runs LoadAllData and queries the module. The readiness tests drive Preload, Raise and Pump by
 * hand, since events reach a module when the host is pumped. The last class covers building
 * modules from configured type names.
 */
using Game;
using Game.Data;
using GameHall.Framework;
using GameHall.Tests.DataTable;
using static GameHall.Tests.Data.TestTables;

namespace GameHall.Tests.Data;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so a LogRecorder here does not
/// pick up lines written by the other classes of this collection.
/// </summary>
[Collection(LogCollection.Name)]
public class DataModuleTests
{
    /// <summary>
    /// Asset ids 1 to 3 exist. Tests that need an unknown asset use an id outside that range, such
    /// as 8 or 9.
    /// </summary>
    private static readonly string[] AssetsPath = [Line(1, "A/One"), Line(2, "A/Two"), Line(3, "A/Three")];

    /// <summary>
    /// The asset path module is registered first, so modules added later with the same priority
    /// come after it in the load pass.
    /// </summary>
    private static FakeDataHost HostWithAssetsPath()
    {
        var host = new FakeDataHost();
        host.AddTable("AssetsPath", AssetsPath);
        host.Add(new DataAssetsPath());
        return host;
    }

    [Fact]
    public void AModuleWithoutTablesIsReadyAtOnce()
    {
        var host = new FakeDataHost();
        var setting = host.Add(new DataSetting());
        // No table is requested, so there is no event to wait for and the module is ready without
        // a Pump call.
        setting.Preload();
        Assert.True(setting.IsPreloadReady);
        setting.Load();
        Assert.True(setting.IsPreloadReady);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATwoTableModuleIsReadyOnlyAfterBothArriveInEitherOrder(bool groupFirst)
    {
        var host = new FakeDataHost();
        var ui = host.Add(new DataUI());
        var form = AssetUtility.GetDataTableAsset("UIForm", true);
        var group = AssetUtility.GetDataTableAsset("UIGroup", true);
        ui.Preload(); // both reads fail (no assets), which leaves both flags false
        host.Pump();
        Assert.False(ui.IsPreloadReady);

        // The asset address tells the module which of its two tables arrived, and the user data
        // says that the request was its own. One success sets one flag, so the module must still
        // be waiting after this event, whichever table comes first.
        host.Raise(DataLoadEventId.LoadDataTableSuccess, groupFirst ? group : form, ui);
        host.Pump();
        Assert.False(ui.IsPreloadReady);
        host.Raise(DataLoadEventId.LoadDataTableSuccess, groupFirst ? form : group, ui);
        host.Pump();
        Assert.True(ui.IsPreloadReady);
    }

    [Fact]
    public void LoadEventsForOtherUserDataChangeNothing()
    {
        using var log = new LogRecorder();
        var host = new FakeDataHost();
        var music = host.Add(new DataMusic());
        music.Preload();
        host.Pump();
        // The module's own read failed for want of an asset and was logged. That line is dropped
        // so that the last assertion judges just the three events raised below.
        log.Lines.Clear();
        var asset = AssetUtility.GetDataTableAsset("Music", true);

        // The user data is another module of the same type, so ownership has to be decided by
        // instance and not by type.
        host.Raise(DataLoadEventId.LoadDataTableSuccess, asset, new DataMusic());
        host.Raise(DataLoadEventId.LoadDataTableSuccess, asset, null);
        host.Raise(DataLoadEventId.LoadDataTableFailure, asset, "someone else", "boom");
        host.Pump();

        Assert.False(music.IsPreloadReady);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailuresAreLoggedAndLeaveTheModuleWaiting()
    {
        using var log = new LogRecorder();
        var host = new FakeDataHost();
        var probe = host.Add(new LoadingProbe());
        probe.Preload();
        host.Pump();

        // A failed read is logged but does not count as an arrival, so the module stays unready.
        Assert.False(probe.IsPreloadReady);
        // The lines follow the order of the requests in the probe's OnPreload. They also fix the
        // default formats: tables are read as .bytes, configurations as .txt and dictionaries as
        // .xml, here under the ChineseSimplified language.
        Assert.Equal(
            [
                (LogLevel.Error, "Can not load data table 'Assets/GameResources/DataTables/Music.bytes' from 'Assets/GameResources/DataTables/Music.bytes' with error message 'Asset not found.'."),
                (LogLevel.Error, "Can not load config 'Assets/GameResources/Configs/Default.txt' from 'Assets/GameResources/Configs/Default.txt' with error message 'Asset not found.'."),
                (LogLevel.Error, "Can not load dictionary 'Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml' from 'Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml' with error message 'Asset not found.'."),
            ],
            log.Lines);
    }

    [Fact]
    public void ConfigsAndDictionariesAreLoggedWhenLoaded()
    {
        using var log = new LogRecorder();
        var host = new FakeDataHost();
        host.AddTable("Music", Line(1, "Hall", 1));
        // An empty asset is enough for a successful load; what matters is that the address exists.
        host.Assets["Assets/GameResources/Configs/Default.txt"] = [];
        host.Assets["Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml"] = [];
        var probe = host.Add(new LoadingProbe());
        probe.Preload();
        host.Pump();

        Assert.True(probe.IsPreloadReady);
        // A table that loads leaves no line of its own, so two lines are expected for three
        // successful requests.
        Assert.Equal(
            [
                (LogLevel.Info, "Load config 'Assets/GameResources/Configs/Default.txt' OK."),
                (LogLevel.Info, "Load dictionary 'Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml' OK."),
            ],
            log.Lines);
        // Every read passes the module itself as user data, which is what lets it recognise its
        // own events later.
        Assert.All(host.Reads, r => Assert.Equal((100, (object?)probe), (r.Priority, r.UserData)));
    }

    [Fact]
    public void LoadDropsTheHandlersAndUnloadReleasesTheSubscriber()
    {
        var host = new FakeDataHost();
        var probe = host.Add(new LoadingProbe());
        probe.Preload();
        // Load runs before Pump, so the results of the reads are still pending when the handlers
        // are removed.
        probe.Load();
        host.Pump(); // the failures of the reads no longer reach the module
        host.Raise(DataLoadEventId.LoadDataTableSuccess, AssetUtility.GetDataTableAsset("Music", true), probe);
        host.Pump();
        Assert.False(probe.IsPreloadReady);
        // Load removes the handlers but keeps the subscriber object; it is given back in Unload.
        // Skipping Unload would leave the count at 1.
        Assert.Equal(1, host.LiveSubscribers);

        probe.Unload();

        Assert.Equal(0, host.LiveSubscribers);
        Assert.True(probe.IsPreloadReady); // nothing asked for any more; it can be pre-loaded again
    }

    [Fact]
    public void TheLaterOfTwoMenuScenesIsTheMenu()
    {
        var host = HostWithAssetsPath();
        // The columns after the name are asset id, background music id and the menu flag. Rows 1
        // and 3 both carry the flag, and the later one overwrites MenuId, giving 3.
        host.AddTable("Scene", Line(1, "Menu", 1, 0, true), Line(2, "Dice", 2, 1, false), Line(3, "Hall2", 9, 0, true));
        var scene = host.Add(new DataScene());
        Assert.Equal(0, scene.MenuId);
        host.Boot();
        host.Manager.LoadAllData();

        Assert.Equal(3, scene.MenuId);
        Assert.Equal(("A/Two", 1), (scene.GetSceneData(2)!.AssetPath, scene.GetSceneData(2)!.BackMusicId));
        Assert.Null(scene.GetSceneData(3)!.AssetPath); // asset id 9 has no row: the entry is made without one
        Assert.Equal([1, 2, 3], scene.GetAllSceneData().Select(s => s.Id));

        // Unloading must reset the menu id and the index as well as drop the tables, or queries
        // would keep answering with entries of the old load.
        host.Manager.UnLoadAllData();
        Assert.Equal(0, scene.MenuId);
        Assert.Null(scene.GetSceneData(1));
        Assert.Equal(0, host.Tables.Count);
    }

    [Fact]
    public void OnlyUIGroupsThatFormsNameGetEntriesInTheOrderFirstNamed()
    {
        var host = HostWithAssetsPath();
        host.AddTable("UIGroup", Line(1, "Default", 0), Line(2, "Unused", 50), Line(3, "LaunchTop", 1000));
        // The third column is the group id and the fourth the asset id. Reading forms 10, 11 and
        // 12 meets groups 3, 1 and 3, so the group entries are LaunchTop, then Default. Group 2 is
        // named by no form and gets no entry.
        host.AddTable("UIForm", Line(10, "UILaunchForm", 3, 1, false, false), Line(11, "UIHallForm", 1, 2, true, true),
            Line(12, "UILoginForm", 3, 3, false, true));
        var ui = host.Add(new DataUI());
        host.Boot();
        host.Manager.LoadAllData();

        Assert.Equal(["LaunchTop", "Default"], ui.GetAllUIGroupData().Select(g => g.Name));
        Assert.Null(ui.GetUIGroupData(2));
        var hall = ui.GetUIData("UIHallForm")!;
        // The name index and the id index lead to the same object.
        Assert.Same(hall, ui.GetUIData(11));
        Assert.Equal((11, true, true, "A/Two", "Default", 0), (hall.Id, hall.AllowMultiInstance, hall.PauseCoveredUIForm, hall.AssetPath, hall.UIGroupData.Name, hall.UIGroupData.Depth));
        // Forms 10 and 12 both name group 3 and share one group entry instead of getting a copy
        // each.
        Assert.Same(ui.GetUIData(10)!.UIGroupData, ui.GetUIData(12)!.UIGroupData);
        Assert.Equal([10, 11, 12], ui.GetAllUIData().Select(f => f.Id));
    }

    [Fact]
    public void AFormNamingAMissingGroupStopsTheUILoadPass()
    {
        var host = HostWithAssetsPath();
        host.AddTable("UIGroup", Line(1, "Default", 0));
        host.AddTable("UIForm", Line(10, "UIHallForm", 1, 1, false, false), Line(11, "UIBroken", 7, 2, false, false));
        var ui = host.Add(new DataUI());
        // Priority -1 puts the sound module behind the UI module, so it shows whether the pass
        // goes on after the error.
        var later = host.Add(new DataSound(), -1);
        host.AddTable("Sound", Line(0, "Voice2D", 0, false, 1, 0, 1, 0));
        host.Boot();

        // Form 11 names group 7, which has no row. The exception leaves LoadAllData at once, and
        // the work done up to then is not rolled back.
        var error = Assert.Throws<DataException>(() => host.Manager.LoadAllData());

        Assert.Equal("Can not find UIGroup id :7", error.Message);
        Assert.NotNull(ui.GetUIData(10)); // indexed before the error
        Assert.Null(ui.GetUIData(11));
        Assert.Null(later.GetSoundData(0)); // later modules are not loaded by that call
    }

    [Fact]
    public void EntityGroupsNamedByEntitiesComeFirstThenTheOthersInTableOrder()
    {
        var host = HostWithAssetsPath();
        host.AddTable("PoolParam", Line(1, "Table", 60, 8, 60, 0), Line(2, "Piece", 30.5, 64, 10, 2));
        // The last column is the pool parameter id. Group 3 points at pool 9, which does not
        // exist; this gives a group without pool data, not an error.
        host.AddTable("EntityGroup", Line(1, "Spare", 1), Line(2, "Piece", 2), Line(3, "NoPool", 9), Line(4, "Table", 1));
        host.AddTable("Entity", Line(1, "Table", 1, 4), Line(2, "Die", 2, 2), Line(3, "Stone", 3, 2));
        // The entity module loads before the pool module here: pool lookups build their own index.
        var entity = host.Add(new DataEntity(), 5);
        host.Add(new DataPoolParam());
        host.Boot();
        host.Manager.LoadAllData();

        // Entities 1, 2 and 3 name groups 4, 2 and 2, so Table and Piece come first. The groups
        // left over, 1 and 3, follow in table order. Unlike UI groups, entity groups that nothing
        // names still get an entry.
        Assert.Equal(["Table", "Piece", "Spare", "NoPool"], entity.GetAllEntityGroupData().Select(g => g.Name));
        var die = entity.GetEntityData(2)!;
        Assert.Equal(("Die", "A/Two", "Piece"), (die.Name, die.AssetPath, die.EntityGroupData.Name));
        var pool = die.EntityGroupData.PoolParamData!;
        Assert.Equal((2, "Piece", 30.5f, 64, 10f, 2), (pool.Id, pool.GroupName, pool.InstanceAutoReleaseInterval, pool.InstanceCapacity, pool.InstanceExpireTime, pool.InstancePriority));
        Assert.Null(entity.GetEntityGroupData(3)!.PoolParamData);
        Assert.Equal([1, 2, 3], entity.GetAllEntityData().Select(e => e.Id));
    }

    [Fact]
    public void AnEntityNamingAMissingGroupStopsTheEntityLoadPass()
    {
        var host = HostWithAssetsPath();
        host.AddTable("PoolParam", Line(1, "Table", 60, 8, 60, 0));
        host.AddTable("EntityGroup", Line(1, "Table", 1));
        // Entity 2 names group 5, which has no row. Entity 1 was indexed before it and can still
        // be found after the exception.
        host.AddTable("Entity", Line(1, "Table", 1, 1), Line(2, "Lost", 1, 5));
        host.Add(new DataPoolParam());
        var entity = host.Add(new DataEntity());
        host.Boot();

        Assert.Equal("Can not find EntityGroup id :5", Assert.Throws<DataException>(() => host.Manager.LoadAllData()).Message);
        Assert.NotNull(entity.GetEntityData(1));
    }

    [Fact]
    public void PoolParametersAnswerBeforeTheirOwnLoadPass()
    {
        var host = new FakeDataHost();
        host.AddTable("PoolParam", Line(4, "Effect", 10, 32, 30, 1));
        var pool = host.Add(new DataPoolParam());
        // Without the table a lookup throws instead of returning null. Once the table has arrived
        // the same lookup succeeds although Load was never called, which modules that load earlier
        // rely on.
        Assert.Equal("Can not get data table PoolParam", Assert.Throws<DataException>(() => pool.GetPoolParamData(4)).Message);
        pool.Preload();
        host.Pump();

        Assert.Equal("Effect", pool.GetPoolParamData(4)!.GroupName);
        Assert.Equal([4], pool.GetAllPoolParamData().Select(p => p.Id));
    }

    [Fact]
    public void GamesAreFoundByIdAndByTypeAndSubType()
    {
        var host = new FakeDataHost();
        host.AddTable("GameTypeResource", Line(1, "Dice", "Games/Dice", "dice", 4, 2, "Dice", "dice", "dice"));
        // The columns are id, game type, sub type and resource id. Row 3 names resource 9, which
        // is missing, so rows 1 and 2 become entries, row 3 raises the error, and the valid row 4
        // is never reached.
        host.AddTable("GameTypeConfig", Line(1, 1, 1, 1), Line(2, 1, 2, 1), Line(3, 2, 1, 9), Line(4, 3, 1, 1));
        var games = host.Add(new DataGameTypeConfig());
        host.Boot();

        Assert.Equal("dtRow.ResourceId:9", Assert.Throws<DataException>(() => host.Manager.LoadAllData()).Message);

        var dice = games.GetGameTypeConfigData(1, 2)!;
        Assert.Equal((2, 1, 2, "dice", "Dice"), (dice.Id, dice.GameType, dice.SubType, dice.GameTypeResource.ResourceGroup, dice.GameTypeResource.LuaBaseDir));
        // Despite its name, this method returns the game type entry itself; the resource is
        // reached through that entry's GameTypeResource.
        Assert.Same(dice, games.GetGameTypeResourceData(1, 2));
        Assert.Same(dice, games.GetGameTypeConfigData(2));
        Assert.Null(games.GetGameTypeConfigData(3, 1)); // the entries before the error stay, none after
        Assert.Equal([1, 2], games.GetAllGameTypeConfigData().Select(g => g.Id));
    }

    /// <summary>
    /// Modules that need several tables report the one whose absence they meet first, for example
    /// UIForm for DataUI.
    /// </summary>
    [Theory]
    [InlineData(typeof(DataAssetsPath), "Can not get data table AssetsPath")]
    [InlineData(typeof(DataScene), "Can not get data table Scene")]
    [InlineData(typeof(DataPoolParam), "Can not get data table PoolParam")]
    [InlineData(typeof(DataUI), "Can not get data table UIForm")]
    [InlineData(typeof(DataEntity), "Can not get data table Entity")]
    [InlineData(typeof(DataGameTypeConfig), "Can not get data table GameTypeResource")]
    [InlineData(typeof(DataMusic), "Can not get data table Music")]
    public void ALoadPassWithoutItsTableRaises(Type moduleType, string message)
    {
        var module = (DataBase)Activator.CreateInstance(moduleType)!;
        // No manager is involved, so the host is set by hand. Preload is not called, and the host
        // has no tables when Load runs.
        module.Host = new FakeDataHost();
        Assert.Equal(message, Assert.Throws<DataException>(module.Load).Message);
    }

    [Fact]
    public void AssetPathsAreLookedUpByAssetId()
    {
        var host = HostWithAssetsPath();
        var paths = host.GetData<DataAssetsPath>()!;
        host.Boot();
        Assert.Equal("A/Three", paths.GetAssetsPathByAssetsId(3)); // answers from the loaded table before its load pass
        host.Manager.LoadAllData();

        // Both routes must give the same row object, so the lookup hands out the table's own row.
        Assert.Same(paths.GetAssetsPathDataTable()!.GetDataRow(2), paths.GetDRAssetsPathByAssetsId(2));
        Assert.Equal(3, paths.GetAllAssetsPathDataRaw().Length);
        // Asking this module for an unknown asset id throws, whereas a scene that names one gets
        // an entry with a null path.
        Assert.Equal("Can not find assetId 8 from data table AssetsPath",
            Assert.Throws<DataException>(() => paths.GetAssetsPathByAssetsId(8)).Message);
    }

    /// <summary>Asks for one table, one configuration and one dictionary.</summary>
    private sealed class LoadingProbe : DataBase
    {
        /// <summary>
        /// The order of these requests fixes the order of the log lines that the tests above
        /// compare.
        /// </summary>
        protected override void OnPreload()
        {
            LoadDataTable("Music");
            LoadConfig("Default");
            LoadDictionary("Default");
        }
    }
}

[Collection(LogCollection.Name)]
public class DataItemsTests
{
    [Fact]
    public void TheConfiguredModulesAreMadeInOrderAndInitialised()
    {
        var manager = new DataManager();
        // Entries are full type names. The modules end up in the order of the entries.
        Assert.True(DataItems.CreateModules(manager, [new DataItem("Game.Data.DataAssetsPath"), new DataItem("Game.Data.DataScene")]));
        Assert.Equal(["Game.Data.DataAssetsPath", "Game.Data.DataScene"], manager.GetAllData().Select(d => d.Name));
    }

    /// <summary>
    /// The first two names match no type. The other two match a type that cannot be made into a
    /// module, which gives a different message.
    /// </summary>
    [Theory]
    [InlineData("Game.Data.DataNothing", "Can not find data type 'Game.Data.DataNothing'.")]
    [InlineData("", "Can not find data type ''.")]
    [InlineData("Game.Data.DataManager", "Can not create data instance 'Game.Data.DataManager'.")]
    [InlineData("Game.Data.DataBase", "Can not create data instance 'Game.Data.DataBase'.")]
    public void AnEntryThatMakesNoModuleStopsWithNoModuleRegistered(string name, string error)
    {
        using var log = new LogRecorder();
        var manager = new DataManager();

        // The bad entry stands between two good ones. A count of 0 afterwards means that the good
        // module before it was not registered either, so creation is all or nothing.
        Assert.False(DataItems.CreateModules(manager, [new DataItem("Game.Data.DataAssetsPath"), new DataItem(name), new DataItem("Game.Data.DataScene")]));

        Assert.Equal(0, manager.DataCount);
        Assert.Equal((LogLevel.Error, error), Assert.Single(log.Lines));
    }
}
