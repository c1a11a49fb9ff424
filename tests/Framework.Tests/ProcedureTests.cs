/*
 * Follows procedures, the states of a state machine, through start, change and shutdown. Traced
 * procedures write each callback to the shared Journal, most of them with the frame number on
 * entry and update, and the tests compare the whole list. First hands over to Second on its first
 * update and passes values through the machine's data store. Frames advance only through Host, so
 * the frame numbers are exact.
 */
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests;

public class ProcedureTests : FrameworkFixture
{
    /// <summary>
    /// Static because the tests pass only procedure types and never hold the instances that write
    /// here. The constructor clears it before each test.
    /// </summary>
    private static readonly List<string> Journal = new();

    public abstract class Traced : ProcedureBase
    {
        private string Tag => GetType().Name;
        protected override void OnInit(Fsm<ProcedureManager> fsm) => Journal.Add(Tag + ".init");
        protected override void OnEnter(Fsm<ProcedureManager> fsm) => Journal.Add($"{Tag}.enter@{World.Clock.FrameCount}");
        protected override void OnLeave(Fsm<ProcedureManager> fsm, bool isShutdown) => Journal.Add($"{Tag}.leave:{isShutdown}");
        protected override void OnDestroy(Fsm<ProcedureManager> fsm) => Journal.Add(Tag + ".destroy");
    }

    public sealed class First : Traced
    {
        protected override void OnUpdate(Fsm<ProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
        {
            Journal.Add($"First.update@{World.Clock.FrameCount}");
            // The data must be stored before ChangeState, since Second.OnEnter reads it during
            // that call.
            fsm.SetData("NextSceneId", 7);
            fsm.SetData("ShowLoading", true);
            ChangeState<Second>(fsm);
        }
    }

    public sealed class Second : Traced
    {
        protected override void OnEnter(Fsm<ProcedureManager> fsm)
        {
            // Called first so that the entry line comes before the values seen.
            base.OnEnter(fsm);
            Journal.Add("Second.saw:" + fsm.GetData<int>("NextSceneId") + "," + fsm.GetData<bool>("ShowLoading"));
        }
    }

    public ProcedureTests() => Journal.Clear();

    private ProcedureComponent AddProcedures(Type entrance)
    {
        Boot.AddComponent<FsmComponent>();
        var procedures = Boot.AddComponent<ProcedureComponent>();
        procedures.UseProcedures(entrance, typeof(First), typeof(Second));
        return procedures;
    }

    [Fact]
    public void TheEntranceStartsAtTheEndOfTheFirstFrameAndChangesTakeEffectAtOnce()
    {
        var procedures = AddProcedures(typeof(First));
        Host.Step();
        // Both procedures are initialised before the entrance is entered, and First gets no update
        // in frame 1.
        Assert.Equal(new[] { "First.init", "Second.init", "First.enter@1" }, Journal);

        Host.Step();
        // Update, leave and enter all happen in frame 2; the change does not wait for the next
        // frame.
        Assert.Equal(new[] { "First.init", "Second.init", "First.enter@1", "First.update@2", "First.leave:False", "Second.enter@2", "Second.saw:7,True" }, Journal);
        Assert.IsType<Second>(procedures.CurrentProcedure);

        Host.RunFrames(3);
        // The time restarts with the change, so it covers just these three frames of 0.1 s.
        Assert.Equal(0.3f, procedures.CurrentProcedureTime, 4);

        Journal.Clear();
        // Only the current procedure is left, with the shutdown flag set, but both are destroyed.
        FrameworkComponents.Shutdown(ShutdownKind.None);
        Assert.Equal(new[] { "Second.leave:True", "First.destroy", "Second.destroy" }, Journal);
    }

    [Fact]
    public void TheDataStoreHoldsTypedValuesAndRefusesMisuse()
    {
        var procedures = AddProcedures(typeof(First));
        Host.Step();
        var fsm = procedures.Fsm!;

        fsm.SetData("EnterSceneMenuType", 2);
        // A stored null is a value: reading it returns null, while a missing name throws.
        fsm.SetData<string?>("Nothing", null);
        Assert.True(fsm.HasData("EnterSceneMenuType"));
        Assert.Equal(2, fsm.GetData<int>("EnterSceneMenuType"));
        Assert.Null(fsm.GetData<string?>("Nothing"));
        // For a value of the wrong type, TryGetData returns false where GetData throws.
        Assert.False(fsm.TryGetData<string>("EnterSceneMenuType", out _));
        Assert.Throws<InvalidCastException>(() => fsm.GetData<bool>("EnterSceneMenuType"));
        Assert.Throws<KeyNotFoundException>(() => fsm.GetData<int>("Missing"));
        Assert.Throws<ArgumentException>(() => fsm.SetData("", 1));
        Assert.True(fsm.RemoveData("EnterSceneMenuType"));
        Assert.False(fsm.HasData("EnterSceneMenuType"));
        // The machine is already running, so it cannot be started again.
        Assert.Throws<InvalidOperationException>(() => fsm.Start<First>());
    }

    [Fact]
    public void AnUnknownEntranceIsLoggedAndNothingStarts()
    {
        var procedures = AddProcedures(typeof(First));
        // Replaces the names set by UseProcedures before any frame has run. First is still a valid
        // type, yet nothing starts, because the entrance cannot be found.
        procedures.EntranceProcedureTypeName = "Nope";
        procedures.ProcedureTypeNames = new[] { typeof(First).FullName!, "Missing.Procedure" };
        Host.RunFrames(2);
        Assert.True(LoggedAt(LogLevel.Error, "Missing.Procedure"));
        Assert.True(LoggedAt(LogLevel.Error, "Entrance procedure 'Nope' is invalid."));
        Assert.Null(procedures.CurrentProcedure);
    }
}
