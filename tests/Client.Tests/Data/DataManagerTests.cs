/*
 * Pins the behaviour of DataManager: list order by priority, the lifecycle passes, lookup by type
 * or full name, removal, and the exception text for each misuse. Each test builds its own manager
 * and mostly registers small probe modules that record the lifecycle calls they receive. The
 * probes differ just in their type, which is what the manager tells modules apart by. Shutdown is
 * also recorded in a static list shared by the probes, so a test that reads that list has to clear
 * it first.
 */
using Game.Data;

namespace GameHall.Tests.Data;

public class DataManagerTests
{
    private sealed class First : Probe;
    private sealed class Second : Probe;
    private sealed class Third : Probe;

    private abstract class Probe : Game.Data.Data
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Shared by all probe instances, because the per-instance Calls list cannot show which of
        /// two modules was shut down first. Every access locks the list itself.
        /// </summary>
        public static readonly List<string> Shutdowns = new();

        public override void Init() => Calls.Add("Init");
        public override void Preload() => Calls.Add("Preload");
        public override void Load() => Calls.Add("Load");
        public override void Unload() => Calls.Add("Unload");
        public override void Shutdown()
        {
            Calls.Add("Shutdown");
            // GetType gives the concrete class, so the entry reads "First" or "Second" rather than
            // "Probe".
            lock (Shutdowns) Shutdowns.Add(GetType().Name);
        }
    }

    /// <summary>
    /// Fails in its constructor, so AddData&lt;Throwing&gt;() has to turn that
    /// InvalidOperationException into a DataException. Assert.Throws accepts the exact type alone
    /// and would reject the raw exception.
    /// </summary>
    private sealed class Throwing : Game.Data.Data
    {
        public Throwing() => throw new InvalidOperationException("no");
        public override void Init() { }
        public override void Preload() { }
        public override void Load() { }
        public override void Unload() { }
        public override void Shutdown() { }
    }

    [Fact]
    public void HigherPrioritiesComeFirstAndEqualOnesKeepRegistrationOrder()
    {
        var manager = new DataManager();
        var first = new First();
        var second = new Second();
        var third = new Third();
        manager.AddData(first, 0);
        // Priorities 0, 5, 5 in registration order give second, third, first: the two fives keep
        // their order and both pass the earlier zero.
        manager.AddData(second, 5);
        manager.AddData(third, 5);

        Assert.Equal(new IData[] { second, third, first }, manager.GetAllData());
        // The list starts with an entry in it, so the assertion holds only if GetAllData clears
        // the list before filling it; appending would give four items.
        var results = new List<IData> { first };
        manager.GetAllData(results);
        Assert.Equal(new IData[] { second, third, first }, results);
        Assert.Equal(3, manager.DataCount);
    }

    [Fact]
    public void PassesRunInListOrderAndShutdownInReverse()
    {
        var manager = new DataManager();
        manager.AddData<First>();
        // Priority 1 places Second ahead of First, which was added with the default. The list is
        // therefore Second, First, and the reverse shutdown order is First, Second.
        manager.AddData<Second>(1);
        var first = manager.GetData<First>()!;
        manager.InitAllData();
        manager.PreLoadAllData();
        manager.LoadAllData();
        manager.UnLoadAllData();
        // Another test here also shuts a probe down, and the static list outlives a test, so older
        // names must go before the order is checked.
        lock (Probe.Shutdowns) Probe.Shutdowns.Clear();

        manager.Shutdown();

        // A single "Unload" shows that the manager's Shutdown does not unload modules a second
        // time.
        Assert.Equal(["Init", "Preload", "Load", "Unload", "Shutdown"], first.Calls);
        lock (Probe.Shutdowns) Assert.Equal(["First", "Second"], Probe.Shutdowns);
        Assert.Equal(0, manager.DataCount);
        Assert.Empty(manager.GetAllData());
    }

    [Fact]
    public void GetDataOnAnEmptyManagerIsAbsentAndOnAnotherTypeAnError()
    {
        var manager = new DataManager();
        // An empty manager answers null, but once some other module is registered the same request
        // for a missing type throws.
        Assert.Null(manager.GetData<First>());

        manager.AddData(new Second());

        var error = Assert.Throws<DataException>(() => manager.GetData<First>());
        Assert.Equal($"Data Type '{typeof(First).FullName}' is not exist.", error.Message);
    }

    [Fact]
    public void ASecondModuleOfATypeFailsAndLeavesTheListUnchanged()
    {
        var manager = new DataManager();
        var kept = new First();
        manager.AddData(kept);

        // The two ways of adding a duplicate fail differently: passing an instance raises
        // ArgumentException, the generic overload raises DataException. Priority 9 would have put
        // the rejected module first in the list, had it been inserted.
        Assert.Throws<ArgumentException>(() => manager.AddData(new First(), 9));
        Assert.Equal($"Data Type '{typeof(First).FullName}' is already exist.",
            Assert.Throws<DataException>(() => manager.AddData<First>()).Message);

        Assert.Equal(new IData[] { kept }, manager.GetAllData());
    }

    [Fact]
    public void ModulesAreFoundByTheirFullName()
    {
        var manager = new DataManager();
        var first = new First();
        manager.AddData(first);

        Assert.Equal(typeof(First).FullName, first.Name);
        Assert.Same(first, manager.GetData(typeof(First).FullName!));
        Assert.True(manager.HasData(typeof(First).FullName!));
        // Lookup by string returns null for an unknown name even though a module is registered,
        // unlike the generic lookup. The short name "First" does not match either, because keys
        // are full type names.
        Assert.Null(manager.GetData("Game.Data.Nothing"));
        Assert.False(manager.HasData("First"));
        Assert.True(manager.HasData<First>());
        Assert.False(manager.HasData<Second>());
    }

    [Fact]
    public void RemovingUnloadsAndShutsDownTheRegisteredInstanceOnly()
    {
        var manager = new DataManager();
        var first = new First();
        manager.AddData(first);

        // The argument has a registered type but is a different object, so the identity check
        // rejects it. The registered module is untouched by this, as its call list later holds one
        // Unload and one Shutdown.
        Assert.Equal($"Data '{typeof(First).FullName}' is not the same instance.",
            Assert.Throws<DataException>(() => manager.RemoveData(new First())).Message);
        manager.RemoveData(first);

        Assert.Equal(["Unload", "Shutdown"], first.Calls);
        Assert.Equal(0, manager.DataCount);
        Assert.Equal($"Data Type '{typeof(First).FullName}' is not exist.",
            Assert.Throws<DataException>(() => manager.RemoveData(first)).Message);
        Assert.Equal($"Data Type '{typeof(Second).FullName}' is not exist.",
            Assert.Throws<DataException>(() => manager.RemoveData<Second>()).Message);
    }

    /// <summary>
    /// Each entry pairs a faulty call with its exact message. The calls run against a new manager,
    /// which must still be empty afterwards.
    /// </summary>
    public static TheoryData<Action<DataManager>, string> Misuse => new()
    {
        { m => m.AddData(null!), "Can not add null data" },
        { m => m.GetData(""), "Param data name invaild." },
        { m => m.GetData(null!), "Param data name invaild." },
        { m => m.GetAllData(null!), "Results is invalid." },
        { m => m.AddData<Throwing>(), $"Can not create data '{typeof(Throwing).FullName}'." },
        { m => m.AddData<Game.Data.Data>(), "Can not create data 'Game.Data.Data'." },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseRaisesItsMessage(Action<DataManager> call, string message)
    {
        var manager = new DataManager();
        Assert.Equal(message, Assert.Throws<DataException>(() => call(manager)).Message);
        Assert.Equal(0, manager.DataCount);
    }
}
