/*
 * Drives Lua-backed entities and the Lua game loop through a booted client and checks the script
 * calls that come out. The constructor steps the client, swaps in a memory loader and a call
 * recorder, then sets up an entity group and a die prefab. Tests list a class name in the recorder
 * before the code under test looks for its table, run frames, and compare the recorded text. The
 * recorder and the engine components sit in static members, so setup has to finish before an
 * entity is shown.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.Lua;

/// <summary>Lua entities as the entity manager and the scripts drive them, and the Lua game loop.</summary>
[Collection(ProcessStatics.Name)]
public sealed class LuaEntityAndGameTests : IDisposable
{
    private readonly ClientHarness m_Client = new(c => c.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!);
    private readonly UI.MemoryAssetLoader m_Loader = new();
    private readonly RecordingScripts m_Scripts = new();

    public LuaEntityAndGameTests()
    {
        // One frame runs before the nullable GameEntry components below are dereferenced.
        m_Client.Step();
        GameEntry.Resource!.SetLoader(m_Loader);
        ScriptCalls.Current = m_Scripts;
        Assert.True(GameEntry.Entity!.AddEntityGroup("Piece", 60, 8, 60, 0));
        m_Loader.Add("Entities/Die", new Prefab("Entities/Die", () =>
        {
            var root = SceneObject.CreateRect("Die");
            var face = SceneObject.CreateRect("Face", root.Transform);
            face.AddComponent<Label>().Text = "<replace>Game.Dice";
            var note = SceneObject.CreateRect("Note", root.Transform);
            note.AddComponent<Label>().Text = "plain";
            var hidden = SceneObject.CreateRect("Hidden", root.Transform);
            // Carries the marker on an inactive child, so the localisation test also shows that
            // switched-off objects are reached.
            hidden.AddComponent<Label>().Text = "<replace>Game.Gomoku";
            hidden.SetActive(false);
            return root;
        }));
        GameEntry.Localization!.AddRawString("Game.Dice", "骰子");
        GameEntry.Localization.AddRawString("Game.Gomoku", "五子棋");
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Requests the entity and runs up to five frames until the manager knows the id; only then can
    /// its logic be read and cast.
    /// </summary>
    private EntityLogicLua Show(int id)
    {
        GameEntry.Entity!.ShowEntity<EntityLogicLua>(id, "Entities/Die", "Piece");
        Assert.True(m_Client.RunUntil(() => GameEntry.Entity.GetEntity(id) != null, maxFrames: 5));
        return (EntityLogicLua)GameEntry.Entity.GetEntity(id)!.Logic!;
    }

    [Fact]
    public void OnlyARegisteredEntityReportsItsFramesToTheScripts()
    {
        m_Scripts.Classes.Add("LuaEntityManager");
        var die = Show(7);
        m_Client.RunFrames(2);
        // The table was available, yet two frames recorded nothing: registration is what starts
        // the reports.
        Assert.Empty(m_Scripts.Calls);

        die.RegisterLuaTable();
        m_Client.RunFrames(2);
        // Two frames give two reports. The prefix stops after the id because the arguments that
        // follow are frame times.
        Assert.Equal(2, m_Scripts.Calls.Count(c => c.StartsWith("LuaEntityManager.OnUpdate(7, ", StringComparison.Ordinal)));

        die.UnregisterLuaTable();
        m_Scripts.Calls.Clear();
        m_Client.RunFrames(2);
        Assert.Empty(m_Scripts.Calls);
        // Single() also proves that one table was requested in the whole test; unregistering stops
        // the calls without disposing it.
        Assert.False(m_Scripts.Handed.Single().Disposed);
    }

    private sealed class HearingLogic : EntityLogicLua
    {
        public readonly List<int> Heard = new();
        /// <summary>
        /// The cast throws if any other kind of event is delivered here.
        /// </summary>
        public override void HandleUI2GFEvent(object? sender, GameEventArgs e) => Heard.Add(((Lua2GFEventArgs)e).MsgType);
    }

    [Fact]
    public void AShownEntityHearsScriptEventsAndARecycledOneKeepsItsRegistration()
    {
        m_Scripts.Classes.Add("LuaEntityManager");
        GameEntry.Entity!.ShowEntity<HearingLogic>(7, "Entities/Die", "Piece");
        Assert.True(m_Client.RunUntil(() => GameEntry.Entity.GetEntity(7) != null, maxFrames: 5));
        var die = (HearingLogic)GameEntry.Entity.GetEntity(7)!.Logic!;
        die.RegisterLuaTable();
        die.AwakeUI();
        GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create(3, ""));
        // Frames run before the check so that the fired event has time to be handed out.
        m_Client.RunFrames(2);
        Assert.Equal(new[] { 3 }, die.Heard);

        GameEntry.Entity.HideEntity(7);
        GameEntry.Event.Fire(this, Lua2GFEventArgs.Create(4, ""));
        m_Client.RunFrames(2);
        // Message 4 was fired after hiding, so the list still holds only 3.
        Assert.Equal(new[] { 3 }, die.Heard);

        // Shown again from the pool: no new init, so the scripts' registration and the localisation stay.
        GameEntry.Entity.ShowEntity<HearingLogic>(8, "Entities/Die", "Piece");
        Assert.True(m_Client.RunUntil(() => GameEntry.Entity.GetEntity(8) != null, maxFrames: 5));
        // The same logic object comes back under a new id, which is why the report below must say
        // 8 and not 7.
        Assert.Same(die, GameEntry.Entity.GetEntity(8)!.Logic);
        Assert.True(die.IsRegistered && die.HasUpdateUI);
        m_Scripts.Calls.Clear();
        m_Client.RunFrames(1);
        Assert.Contains(m_Scripts.Calls, c => c.StartsWith("LuaEntityManager.OnUpdate(8, ", StringComparison.Ordinal));
    }

    [Fact]
    public void AwakeUiLocalisesMarkedTextsOnce()
    {
        var die = Show(8);
        die.AwakeUI();
        // Finds the label again on each call, so it returns the current text even after a change.
        string Text(string path) => die.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Equal(("骰子", "plain", "五子棋"), (Text("Face"), Text("Note"), Text("Hidden")));
        // Puts a marker back by hand. The second AwakeUI leaves it as it stands, which shows that
        // the texts are replaced once per instance.
        die.Transform.Find("Face")!.SceneObject.GetComponent<Label>()!.Text = "<replace>Game.Gomoku";
        die.AwakeUI();
        Assert.Equal("<replace>Game.Gomoku", Text("Face"));
        Assert.True(die.HasUpdateUI);
    }

    [Fact]
    public void AReparentedEntityFillsItsNewParentAndGoesBackToItsGroup()
    {
        var die = Show(9);
        var group = die.Transform.Parent!;
        var slot = SceneObject.CreateRect("Slot");
        // Scale 3 and position (40, 50) are deliberately not the expected results, so the checks
        // below cannot pass on untouched values.
        die.Transform.LocalScale = new Vector3(3, 3, 3);
        die.RectTransformOf().AnchoredPosition = new Vector2(40, 50);
        die.SetParent(slot.Transform);
        var rect = die.RectTransformOf();
        Assert.Same(slot.Transform, die.Transform.Parent);
        // Anchors from (0, 0) to (1, 1) with zero offsets stretch the rectangle over its whole
        // parent; the scale is back to one.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector3.One), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax, die.Transform.LocalScale));

        die.SetParentToEntityGroup();
        Assert.Same(group, die.Transform.Parent);
        die.SetActive(false);
        Assert.False(die.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheGameLoopRunsTheScriptsStateMachineAndSaysWhenItIsMissing()
    {
        // No class is listed yet, so the loop gets no tables and must pass through all three calls
        // with only a log message.
        var game = new GameLua();
        game.Initialize();
        game.Update(0.5f, 0.25f);
        game.Shutdown();
        Assert.Empty(m_Scripts.Calls);
        Assert.Contains("m_GameFsmLuaTable==null", m_Client.Messages);
        Assert.False(game.HasGameFsm);

        m_Scripts.Classes.Add("GameFsmManager");
        m_Scripts.Classes.Add("GameCSFuncManager");
        game = new GameLua();
        game.Initialize();
        game.Update(0.5f, 0.25f);
        game.Shutdown();
        // The earlier run recorded nothing, so this exact list belongs to the second loop alone
        // and fixes the order of its calls.
        Assert.Equal(new[] { "GameCSFuncManager.GameLuaLoadedInit()", "GameFsmManager.Update(0.5, 0.25)", "GameFsmManager.Shutdown()" }, m_Scripts.Calls);
    }
}

internal static class EntityTestExtensions
{
    /// <summary>
    /// Works for entities whose root was built with CreateRect; for a plain transform the cast
    /// throws.
    /// </summary>
    public static RectTransform RectTransformOf(this EntityLogic logic) => (RectTransform)logic.Transform;
}
