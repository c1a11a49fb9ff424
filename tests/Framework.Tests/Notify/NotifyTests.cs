/*
 * Exercises the notification facade: mediators that listen, commands that run by name, proxies
 * that hold data, and the facade's own set-up. Most tests register Recorder mediators that share
 * one list, send notifications and compare the list, so the order of delivery is checked along
 * with its content. Assertions directly follow the sends because delivery is synchronous. Each
 * test builds its own Facade, but the log helper, CountingCommand.Runs and OrderedFacade.Steps are
 * static and outlive it.
 */
using GameHall.Framework;
using GameHall.Framework.Notify;

namespace GameHall.Tests.Notify;

/// <summary>Runs alone: one case swaps the process-wide log helper.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkLogCollection
{
    public const string Name = "Framework log";
}

[Collection(FrameworkLogCollection.Name)]
public class NotifyTests
{
    /// <summary>
    /// Stands in as the log helper so that a test can read what the framework logged.
    /// </summary>
    private sealed class LogLines : ILogHelper
    {
        public readonly List<(LogLevel, string)> Lines = new();
        public void Log(LogLevel level, string message) => Lines.Add((level, message));
    }

    private sealed class Recorder : Mediator
    {
        private readonly string[] m_Interests;
        private readonly List<string> m_Heard;

        public Recorder(string name, List<string> heard, params string[] interests) : base(name)
        {
            m_Heard = heard;
            m_Interests = interests;
        }

        /// <summary>
        /// Lets a test act in the middle of a delivery, for example by throwing or by changing
        /// registrations.
        /// </summary>
        public Action<INotification>? OnHear { get; set; }

        public int Registered { get; private set; }

        public int Removed { get; private set; }

        public override IReadOnlyList<string> ListNotificationInterests() => m_Interests;

        public override void HandleNotification(INotification notification)
        {
            // Null parts print as nothing, so a bare "n" heard by "form" is "form:n::". The entry
            // is added before OnHear runs, so a mediator that throws still leaves its line.
            m_Heard.Add($"{MediatorName}:{notification.Name}:{notification.Body}:{notification.Type}");
            OnHear?.Invoke(notification);
        }

        public override void OnRegister() => Registered++;

        public override void OnRemove() => Removed++;
    }

    private sealed class CountingCommand : SimpleCommand
    {
        /// <summary>
        /// Static because the facade creates the command objects and the test never holds one.
        /// Keeping the instances allows them to be compared later.
        /// </summary>
        public static readonly List<(CountingCommand Command, object? Body)> Runs = new();

        public override void Execute(INotification notification)
        {
            Runs.Add((this, notification.Body));
            // A command reaches the facade it runs in.
            if (notification.Type == "echo") SendNotification("echoed", notification.Body);
        }
    }

    [Fact]
    public void ObserversHearInRegistrationOrderSynchronously()
    {
        var facade = new Facade();
        var heard = new List<string>();
        // "b" goes in before "a", so registration order and alphabetical order give different
        // results.
        facade.RegisterMediator(new Recorder("b", heard, "n"));
        facade.RegisterMediator(new Recorder("a", heard, "n", "other"));
        facade.RegisterMediator(new Recorder("c", heard, "other"));
        facade.SendNotification("n", 5, "t");
        Assert.Equal(new[] { "b:n:5:t", "a:n:5:t" }, heard);
        // A name without listeners is no error and adds nothing.
        facade.SendNotification("nobody listens");
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void DuplicateMediatorNameKeepsTheFirst()
    {
        var facade = new Facade();
        var heard = new List<string>();
        var first = new Recorder("form", heard, "n");
        var second = new Recorder("form", heard, "n");
        Assert.True(facade.RegisterMediator(first));
        Assert.False(facade.RegisterMediator(second));
        Assert.Same(first, facade.RetrieveMediator("form"));
        facade.SendNotification("n");
        Assert.Equal(new[] { "form:n::" }, heard);
        // The refused mediator is not told it was registered.
        Assert.Equal((1, 0), (first.Registered, second.Registered));
    }

    [Fact]
    public void RemovedMediatorHearsNothingAndCanRegisterAgain()
    {
        var facade = new Facade();
        var heard = new List<string>();
        var form = new Recorder("form", heard, "n");
        facade.RegisterMediator(form);
        Assert.Same(form, facade.RemoveMediator("form"));
        Assert.False(facade.HasMediator("form"));
        // Removing an unknown name returns null and does not throw.
        Assert.Null(facade.RemoveMediator("form"));
        facade.SendNotification("n");
        Assert.Empty(heard);
        Assert.True(facade.RegisterMediator(form));
        facade.SendNotification("n");
        Assert.Equal(new[] { "form:n::" }, heard);
        // One instance went through register, remove and register, hence two registrations and one
        // removal.
        Assert.Equal((2, 1), (form.Registered, form.Removed));
    }

    [Fact]
    public void ChangesDuringDeliveryApplyFromTheNextNotification()
    {
        var facade = new Facade();
        var heard = new List<string>();
        var late = new Recorder("late", heard, "n");
        // While "n" is being delivered, this removes a mediator still waiting its turn and adds a
        // new one. The expected list shows that neither change touches the delivery in progress:
        // "second" still hears it and "late" does not.
        var first = new Recorder("first", heard, "n") { OnHear = _ => { facade.RemoveMediator("second"); facade.RegisterMediator(late); } };
        facade.RegisterMediator(first);
        facade.RegisterMediator(new Recorder("second", heard, "n"));
        facade.SendNotification("n");
        Assert.Equal(new[] { "first:n::", "second:n::" }, heard);
    }

    [Fact]
    public void AThrowingObserverDoesNotSilenceTheOthers()
    {
        var facade = new Facade();
        var heard = new List<string>();
        // Registered first, so a delivery that stopped at the exception would leave "good"
        // unheard.
        facade.RegisterMediator(new Recorder("bad", heard, "n") { OnHear = _ => throw new InvalidOperationException("boom") });
        facade.RegisterMediator(new Recorder("good", heard, "n"));
        var log = new LogLines();
        Log.SetHelper(log);
        try
        {
            facade.SendNotification("n");
        }
        finally
        {
            // The helper is process-wide. Without the finally block, a send that throws would
            // leave later tests logging into this list.
            Log.SetHelper(null);
        }
        Assert.Equal(new[] { "bad:n::", "good:n::" }, heard);
        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("boom", message);
    }

    [Fact]
    public void CommandsRunPerNameWithANewInstanceEachTime()
    {
        var facade = new Facade();
        var heard = new List<string>();
        // Registered ahead of the command, and the list below accordingly has "m:CMD:2:echo"
        // before the "echoed" that the command sends while it runs.
        facade.RegisterMediator(new Recorder("m", heard, "CMD", "echoed"));
        // The list is static, so entries from an earlier run would upset the counts.
        CountingCommand.Runs.Clear();
        facade.RegisterCommand<CountingCommand>("CMD");
        Assert.True(facade.HasCommand("CMD"));
        facade.SendNotification("CMD", 1);
        facade.SendNotification("CMD", 2, "echo");
        facade.SendNotification("other", 3);
        Assert.Equal(new object?[] { 1, 2 }, CountingCommand.Runs.Select(r => r.Body));
        Assert.NotSame(CountingCommand.Runs[0].Command, CountingCommand.Runs[1].Command);
        // Mediators of the same name hear it too, and the echo went through the facade.
        Assert.Equal(new[] { "m:CMD:1:", "m:CMD:2:echo", "m:echoed:2:" }, heard);

        // Registering the name again replaces the command without running it twice.
        int replaced = 0;
        // The factory counts its own calls. After the next send Runs still holds 2 entries, which
        // shows that the old command no longer runs.
        facade.RegisterCommand("CMD", () => { replaced++; return new SimpleCommand(); });
        facade.SendNotification("CMD");
        Assert.Equal((2, 1), (CountingCommand.Runs.Count, replaced));

        facade.RemoveCommand("CMD");
        facade.SendNotification("CMD");
        // The count stays at 1: the send after removal did not call the factory.
        Assert.Equal(1, replaced);
        Assert.False(facade.HasCommand("CMD"));
    }

    [Fact]
    public void ProxiesAreKeptByName()
    {
        var facade = new Facade();
        var proxy = new Proxy("data", 42);
        facade.RegisterProxy(proxy);
        Assert.True(facade.HasProxy("data"));
        Assert.Same(proxy, facade.RetrieveProxy<Proxy>("data"));
        Assert.Null(facade.RetrieveProxy("unknown"));
        // A proxy of another type gives null, not a cast exception.
        Assert.Null(facade.RetrieveProxy<TestProxy>("data"));

        var newer = new Proxy("data", 43);
        // A second proxy of the same name replaces the first, whereas a second mediator is
        // refused.
        facade.RegisterProxy(newer);
        Assert.Equal(43, facade.RetrieveProxy("data")!.Data);
        Assert.Same(newer, facade.RemoveProxy("data"));
        Assert.False(facade.HasProxy("data"));
    }

    /// <summary>
    /// Exists only as a type that the stored proxy does not have.
    /// </summary>
    private sealed class TestProxy : Proxy { }

    private sealed class OrderedFacade : Facade
    {
        /// <summary>
        /// Filled merely by constructing the facade. It is never cleared, so a second construction
        /// in the process would add four more entries and break the exact comparison.
        /// </summary>
        public static List<string> Steps { get; } = new();

        protected override void InitializeModel() => Steps.Add("model");
        protected override void InitializeController() => Steps.Add("controller");
        protected override void InitializeView() => Steps.Add("view");
        protected override void InitializeFacade() => Steps.Add("facade");
    }

    [Fact]
    public void SetUpRunsModelControllerViewThenFacade()
    {
        _ = new OrderedFacade();
        Assert.Equal(new[] { "model", "controller", "view", "facade" }, OrderedFacade.Steps);
    }

    [Fact]
    public void AnUnregisteredNotifierCannotSend()
    {
        // The mediator was never registered, so it has no facade to send through.
        Assert.Throws<InvalidOperationException>(() => new Mediator("loose").SendNotification("n"));
    }
}
