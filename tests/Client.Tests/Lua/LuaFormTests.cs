/*
 * Follows a Lua form from opening to destruction by reading the calls its script manager receives.
 * The constructor lists the manager's class and its notification answer in the recorder, then
 * registers a UI group and a form prefab, all before a form is opened. Tests open forms through
 * the UI component, send notifications through the facade, and compare the recorded lines, in
 * which the form's id tells instances apart.
 */
using Game;
using GameHall.Engine;
using GameHall.Framework.UI;
using GameHall.Tests.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.Lua;

/// <summary>A form's life as the scripts' form manager hears it.</summary>
[Collection(ProcessStatics.Name)]
public sealed class LuaFormTests : IDisposable
{
    private readonly ClientHarness m_Client = new(c => c.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!);
    private readonly UI.MemoryAssetLoader m_Loader = new();
    private readonly RecordingScripts m_Scripts = new();

    public LuaFormTests()
    {
        m_Client.Step();
        GameEntry.Resource!.SetLoader(m_Loader);
        ScriptCalls.Current = m_Scripts;
        m_Scripts.Classes.Add("LuaFormManager");
        // The outer array stands for the call's return values; the first of them is itself the
        // array of notification names.
        m_Scripts.Answers["ListNotificationInterests"] = new object?[] { new[] { "test_PING" } };
        Assert.True(GameEntry.UI!.AddUIGroup("Default", 1));
        m_Loader.Add("UI/Hall", new Prefab("UI/Hall", () =>
        {
            var root = SceneObject.CreateRect("UIHallForm");
            root.SetActive(false);
            root.AddComponent<LuaForm>();
            root.SetActive(true);
            return root;
        }));
    }

    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Opening returns a serial number at once, while the form turns up within the next five
    /// frames. With no user data the scripts see nil as the last argument.
    /// </summary>
    private LuaForm Open(object? userData = null)
    {
        int serial = GameEntry.UI!.OpenUIForm("UI/Hall", "Default", userData);
        Assert.True(m_Client.RunUntil(() => GameEntry.UI.HasUIForm(serial), maxFrames: 5));
        return (LuaForm)GameEntry.UI.GetUIForm(serial)!.Logic;
    }

    [Fact]
    public void OpeningTellsTheScriptsInOrderAndTheFormHearsWhatItListsUntilItCloses()
    {
        var form = Open("ud");
        // Read from the form and not written as a number, because ids come from a static counter
        // that other tests also move.
        long id = form.LuaId;
        Assert.Equal("UIHallForm", form.FormName);
        // Only the first three calls are compared, since frames run while opening may add updates
        // after them.
        Assert.Equal(new[]
        {
            $"LuaFormManager.OnOpen(UIHallForm, {id}, transform:UIHallForm, ud)",
            $"LuaFormManager.OnOpenComplete({id})",
            $"LuaFormManager.ListNotificationInterests({id})",
        }, m_Scripts.Calls.Take(3));

        GameFacade.GetInstance().SendNotification("test_PING", "body");
        GameFacade.GetInstance().SendNotification("test_OTHER", "body");
        // Both notifications were sent alike; only the name given in the scripts' answer gets
        // through.
        Assert.Contains($"LuaFormManager.HandleNotification({id}, test_PING, body)", m_Scripts.Calls);
        Assert.DoesNotContain(m_Scripts.Calls, c => c.Contains("test_OTHER"));
        m_Client.Step();
        Assert.Contains(m_Scripts.Calls, c => c.StartsWith($"LuaFormManager.OnUpdate({id}, ", StringComparison.Ordinal));

        // A notification sent from inside "OnClose" no longer reaches the form: it is no mediator by then.
        m_Scripts.OnCall = (name, _) => { if (name == "OnClose") GameFacade.GetInstance().SendNotification("test_PING", "late"); };
        m_Scripts.Calls.Clear();
        GameEntry.UI!.CloseUIForm(form.UIForm!);
        // The recorder writes a call down before running OnCall, so a late notification that got
        // through would stand after OnClose and fail both checks.
        Assert.Equal($"LuaFormManager.OnClose({id})", m_Scripts.Calls[^1]);
        Assert.DoesNotContain(m_Scripts.Calls, c => c.Contains("HandleNotification", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInstanceKeepsItsIdAcrossOpeningsAndTwoInstancesDiffer()
    {
        var first = Open();
        GameEntry.UI!.CloseUIForm(first.UIForm!);
        // Gives the closed form frames to become available again before the next opening.
        m_Client.RunFrames(2);
        var again = Open();
        Assert.Same(first, again);
        Assert.Equal(first.LuaId, again.LuaId);
        // The first instance is still open here, so this opening needs another one with its own
        // id.
        var second = Open();
        Assert.NotSame(first, second);
        Assert.NotEqual(first.LuaId, second.LuaId);
        Assert.Equal(1, m_Scripts.Calls.Count(c => c == $"LuaFormManager.OnOpen(UIHallForm, {second.LuaId}, transform:UIHallForm, nil)"));
    }

    [Fact]
    public void DestroyingTheFormTellsTheScriptsAndLetsTheTableGo()
    {
        var form = Open();
        var table = m_Scripts.Handed.Single();
        // Destroys the object directly, without closing the form first, and the scripts must still
        // be told before the table is let go.
        form.SceneObject.DestroyNow();
        Assert.Equal($"LuaFormManager.OnDestroy({form.LuaId})", m_Scripts.Calls[^1]);
        Assert.True(table.Disposed);
        Assert.False(form.HasManagerTable);
    }

    [Fact]
    public void WithoutTheManagerTableTheFormRunsAloneAndListsNothing()
    {
        // Undoes the constructor's listing before a form asks for its table.
        m_Scripts.Classes.Clear();
        var form = Open();
        GameFacade.GetInstance().SendNotification("test_PING", "body");
        m_Client.Step();
        GameEntry.UI!.CloseUIForm(form.UIForm!);
        Assert.Empty(m_Scripts.Calls);
        // The recorder still holds an answer with test_PING, but without a table the form has no
        // way to ask for it.
        Assert.Empty(form.ListNotificationInterests());
        Assert.True(form.LuaId > 0);
    }

    [Theory]
    [InlineData("pause", "OnPause")]
    [InlineData("resume", "OnResume")]
    [InlineData("escape", "OnPressEscapeKey")]
    public void PauseResumeAndTheEscapeKeyReachTheScriptsWithTheFormsId(string hook, string function)
    {
        var form = Open();
        // Drops the calls made by opening, so that the hook's single call can be compared exactly.
        m_Scripts.Calls.Clear();
        switch (hook)
        {
            case "pause": form.OnPause(); break;
            case "resume": form.OnResume(); break;
            // "escape" is served by the default branch; a new hook needs its own case or it would
            // test the escape key.
            default: form.OnPressEscapeKey(); break;
        }
        Assert.Equal(new[] { $"LuaFormManager.{function}({form.LuaId})" }, m_Scripts.Calls);
    }

    [Fact]
    public void IdsRunFromOneToTheLargestLongAndStartAgainAtOne()
    {
        // From the largest long minus one, the next id is the largest long; another increment
        // would overflow, so the count restarts at 1 and then gives 2. The static counter stays
        // there for later tests.
        LuaForm.CurLuaId = long.MaxValue - 1;
        Assert.Equal(long.MaxValue, LuaForm.GengerateLuaId());
        Assert.Equal(1, LuaForm.GengerateLuaId());
        Assert.Equal(2, LuaForm.GengerateLuaId());
    }
}
