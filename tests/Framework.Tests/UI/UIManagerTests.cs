/*
 * Checks how the form manager opens, stacks, pauses, pools and closes forms, mainly by comparing
 * the exact order of hooks, events and released assets. A test adds its groups first, since
 * opening into an unknown group throws, then opens forms and steps the host so that loads, events
 * and recycling can happen. The journal is often cleared between steps, so that an assertion sees
 * only the hooks of the action just before it. Depth within a group counts from 1 at the bottom,
 * and a form's covered and paused states follow from the forms above it.
 */
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace GameHall.Tests.UI;

public class UIManagerTests : UIFormFixture
{
    [Fact]
    public void FormsOpenIntoTheirGroupsAtTheGroupDepthAndReportOpeningLater()
    {
        Assert.True(UI.AddUIGroup("Low", 1));
        Assert.True(UI.AddUIGroup("High", 5));
        // A second group of the same name is refused and the first keeps its depth: A1 is told
        // group depth 1 below, not 2.
        Assert.False(UI.AddUIGroup("Low", 2));

        int a = UI.OpenUIForm(Asset("A"), "Low", 0, false, "hello");
        int b = UI.OpenUIForm(Asset("B"), "High");
        // Serial ids are positive and rise with each call, and they are handed out before anything
        // has loaded.
        Assert.True(a > 0 && b > a);
        Assert.True(UI.IsLoadingUIForm(a) && UI.IsLoadingUIForm(Asset("B")));
        Assert.False(UI.HasUIForm(a));

        // One frame completes both loads. Each form gets init, open and then its depth, as group
        // depth and place in the group: "1,1" for A in Low and "5,1" for B in High.
        Host.Step();
        Assert.Equal(new[] { "A1 init", "A1 open hello", "A1 depth 1,1", "B1 init", "B1 open", "B1 depth 5,1" }, Journal);
        Assert.False(UI.IsLoadingUIForm(a));
        Assert.Empty(Opened); // the event pool dispatches in its next update
        Host.Step();
        var formA = UI.GetUIForm(a)!;
        Assert.Equal(new[] { a, b }, Opened.Select(e => e.SerialId));
        Assert.Equal((Asset("A"), "Low", false, (object?)"hello"), (Opened[0].Asset, Opened[0].Group, Opened[0].PauseCovered, Opened[0].UserData));
        Assert.Same(formA, Opened[0].Form);
        Assert.True(Opened[0].Duration >= 0f);

        // Forms sit under their group's helper object, which sits under the instance root.
        var groupObject = formA.Transform.Parent!;
        // Cuts off the first path segment, so the comparison does not depend on the name of the
        // topmost object.
        Assert.Equal("UI Form Instances/UI Group - Low", groupObject.Path[(groupObject.Path.IndexOf('/') + 1)..]);
        Assert.Equal(1, Assert.IsType<DefaultUIGroupHelper>(UI.GetUIGroup("Low")!.Helper).Depth);
        Assert.Same(UI.GetUIForm(b), UI.GetTopUIForm());

        Journal.Clear();
        // A new group depth reaches the forms within the call, with their place in the group
        // unchanged. High drops from 5 to 0, below Low at 1, so the top form changes from B to A.
        Assert.True(UI.SetUIGroupDepth("High", 0));
        Assert.Equal(new[] { "B1 depth 0,1" }, Journal);
        Assert.Equal(0, ((DefaultUIGroupHelper)UI.GetUIGroup("High")!.Helper).Depth);
        Assert.Same(formA, UI.GetTopUIForm());

        // Updates carry the scaled and the real frame time.
        Base.GameSpeed = 0f;
        Host.Step();
        Assert.Equal(0f, Logic(formA).LastElapsed.Scaled);
        Assert.Equal(0.1f, Logic(formA).LastElapsed.Real, 3);
    }

    /// <summary>
    /// Each row holds the two pause flags and the expected hooks of four steps, split at "|". With
    /// B pausing, A stays paused while C comes and goes, because B is still above it. With C
    /// pausing, B and A are both paused, but A gets no second cover, as B already covers it. Going
    /// down the order is cover, then pause; coming back it is resume, then reveal.
    /// </summary>
    [Theory]
    [InlineData(false, false,
        "B1 init|B1 open|B1 depth 0,2|A1 cover",
        "C1 init|C1 open|C1 depth 0,3|B1 cover",
        "C1 close normal|B1 reveal",
        "B1 close normal|A1 reveal")]
    [InlineData(true, false,
        "B1 init|B1 open|B1 depth 0,2|A1 cover|A1 pause",
        "C1 init|C1 open|C1 depth 0,3|B1 cover",
        "C1 close normal|B1 reveal",
        "B1 close normal|A1 resume|A1 reveal")]
    [InlineData(false, true,
        "B1 init|B1 open|B1 depth 0,2|A1 cover",
        "C1 init|C1 open|C1 depth 0,3|B1 cover|B1 pause|A1 pause",
        "C1 close normal|B1 resume|B1 reveal|A1 resume",
        "B1 close normal|A1 reveal")]
    public void StackingThreeFormsCoversAndPausesBelowAndClosingUndoesIt(bool bPausesCovered, bool cPausesCovered,
        string openB, string openC, string closeC, string closeB)
    {
        UI.AddUIGroup("G");
        var a = OpenNow("A", "G");
        Assert.Equal(new[] { "A1 init", "A1 open", "A1 depth 0,1" }, Journal);

        Journal.Clear();
        var b = OpenNow("B", "G", bPausesCovered);
        Assert.Equal(openB.Split('|'), Journal);

        Journal.Clear();
        var c = OpenNow("C", "G", cPausesCovered);
        Assert.Equal(openC.Split('|'), Journal);

        // Paused forms get no per-frame update; the others do.
        var group = UI.GetUIGroup("G")!;
        // The forms were updated while others were being opened, so only the difference from these
        // counts is meaningful.
        var before = new[] { a, b, c }.Select(f => Logic(f).Updates).ToArray();
        Host.RunFrames(2);
        var forms = new[] { a, b, c };
        // Two frames give two updates or none. In the second row A gains 0 and B and C gain 2; in
        // the third only C gains 2.
        for (int i = 0; i < 3; i++) Assert.Equal(group.IsPaused(forms[i]) ? 0 : 2, Logic(forms[i]).Updates - before[i]);

        Journal.Clear();
        // The hooks of a close run inside the call, as no frame passes before the assertion. This
        // close passes the form itself, the next one its serial id.
        UI.CloseUIForm(c);
        Assert.Equal(closeC.Split('|'), Journal);

        Journal.Clear();
        UI.CloseUIForm(b.SerialId);
        Assert.Equal(closeB.Split('|'), Journal);
        Assert.Same(a, group.CurrentUIForm);
        Assert.False(group.IsCovered(a) || group.IsPaused(a));
    }

    [Fact]
    public void AClosedInstanceReturnsToThePoolAndIsReusedWithoutASecondInit()
    {
        UI.AddUIGroup("G");
        var first = OpenNow("A", "G");
        Assert.True(UI.CloseUIForm(first, "bye"));
        Assert.Equal("A1 close normal bye", Journal[^1]);
        // Closing hides the object at once, but OnRecycle comes only with the next frame, so the
        // step below is needed before the instance counts as returned.
        Assert.False(first.SceneObject.ActiveSelf);
        Host.Step();
        Assert.Equal("A1 recycle", Journal[^1]);

        Journal.Clear();
        Opened.Clear();
        int again = UI.OpenUIForm(Asset("A"), "G", 0, false, "again");
        Assert.False(UI.IsLoadingUIForm(again)); // opened within the call, no load
        Assert.Same(first, UI.GetUIForm(again));
        // The reused UIForm takes over the new serial id, so a caller that keeps the object after
        // closing it will see the id of a later opening.
        Assert.Equal(again, first.SerialId);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "A1 open again", "A1 depth 0,1" }, Journal);
        Host.Step();
        // Nothing had to be loaded, hence exactly 0. The success event still waits for a frame,
        // unlike the hooks.
        Assert.Equal(0f, Assert.Single(Opened).Duration);

        // A second opening while the first is open makes a second instance.
        var second = OpenNow("A", "G");
        Assert.Equal("A2", Logic(second).Label);
        Assert.Equal(2, FrameworkModules.Get<UIManager>().InstanceCount);

        // With no room in the pool, closed instances are let go: destroyed, their assets given back.
        UI.InstanceCapacity = 0;
        UI.CloseAllLoadedUIForms();
        // Closed instances leave only when they are recycled in a frame, so the checks for
        // destruction need this step.
        Host.Step();
        Assert.True(first.SceneObject.IsDestroyed && second.SceneObject.IsDestroyed);
        // Both instances came from asset A, and each of them gives back one asset.
        Assert.Equal(2, Loader.Released.Count);
        Assert.Equal(0, FrameworkModules.Get<UIManager>().InstanceCount);
        // With no instance left to reuse, the same asset has to be loaded again.
        int third = UI.OpenUIForm(Asset("A"), "G");
        Assert.True(UI.IsLoadingUIForm(third));
    }

    [Fact]
    public void UnusedInstancesExpire()
    {
        UI.InstanceExpireTime = 1f;
        UI.InstanceAutoReleaseInterval = 0.5f;
        UI.AddUIGroup("G");
        var form = OpenNow("A", "G");
        UI.CloseUIForm(form);
        // After 0.5 seconds the instance is younger than its expiry time of 1 second and must
        // survive. After 2 seconds in total it is past 1 second plus one release interval of 0.5,
        // so a release pass has had time to remove it.
        Host.RunSeconds(0.5);
        Assert.False(form.SceneObject.IsDestroyed);
        Host.RunSeconds(1.5);
        Assert.True(form.SceneObject.IsDestroyed);
        Assert.Single(Loader.Released);
    }

    [Fact]
    public void ClosingALoadingFormCancelsItAndItsAssetIsGivenBackOnArrival()
    {
        UI.AddUIGroup("G");
        int one = UI.OpenUIForm(Asset("A"), "G");
        Assert.Equal(new[] { one }, UI.GetLoadingUIFormSerialIds(Asset("A")));
        // Cancelling takes effect at once for the caller, but the load itself goes on; its asset
        // turns up in a later frame and is then released.
        Assert.True(UI.CloseUIForm(one));
        Assert.False(UI.IsLoadingUIForm(one));
        UI.OpenUIForm(Asset("B"), "G");
        UI.OpenUIForm(Asset("C"), "G");
        UI.CloseAllLoadingUIForms();
        Assert.Empty(UI.GetAllLoadingUIFormSerialIds());

        // The frames let the three cancelled loads arrive. No instance is made, so no hook runs,
        // and a cancelled opening is reported neither as success nor as failure.
        Host.RunFrames(3);
        Assert.Empty(Journal);
        Assert.Empty(Opened);
        Assert.Empty(Failed);
        Assert.Equal(new[] { Asset("A"), Asset("B"), Asset("C") }, Loader.Released.Cast<Prefab>().Select(p => p.Name));
        Assert.Empty(UI.GetAllLoadedUIForms());

        // A cancelled serial id is forgotten, so closing it again returns false and logs a warning
        // but does not throw.
        Assert.False(UI.CloseUIForm(one));
        Assert.True(LoggedAt(LogLevel.Warning, $"Can not find UI form with serial id '{one}'."));
    }

    /// <summary>
    /// The last value is the number of assets given back. "Missing" never yields an asset, so 0;
    /// "NoLogic" loads and fails only when the form is made, so its asset must be returned, 1.
    /// </summary>
    [Theory]
    [InlineData("Missing", "does not exist", 0)]
    [InlineData("NoLogic", "has no UI form logic", 1)]
    public void AFormThatCanNotBeMadeIsReportedAsAnOpenFailure(string label, string message, int released)
    {
        UI.AddUIGroup("G");
        int serial = UI.OpenUIForm(Asset(label), "G", 0, true, "ud");
        // The first frame makes the opening fail, the second lets the event pool deliver the
        // failure.
        Host.RunFrames(2);
        var failure = Assert.Single(Failed);
        Assert.Equal((serial, Asset(label), "G", true, (object?)"ud"), (failure.SerialId, failure.Asset, failure.Group, failure.PauseCovered, failure.UserData));
        Assert.Contains(message, failure.Error);
        Assert.Empty(Opened);
        Assert.False(UI.IsLoadingUIForm(serial) || UI.HasUIForm(serial));
        // A failed opening must not leave a half-made object under the group.
        Assert.Equal(0, UI.InstanceRoot.Find("UI Group - G")!.ChildCount);
        Assert.Equal(released, Loader.Released.Count);
    }

    [Fact]
    public void AnOpenFailureNobodyListensToIsLogged()
    {
        // The fixture subscribed to the event manager's pool, so this new pool has no handlers.
        // AllowNoHandler lets it accept an event that nobody receives.
        FrameworkModules.Get<UIManager>().EventPool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);
        UI.AddUIGroup("G");
        UI.OpenUIForm(Asset("Missing"), "G");
        Host.Step();
        Assert.True(LoggedAt(LogLevel.Warning, $"UI form asset '{Asset("Missing")}' can not be loaded (NotExist)"));
    }

    [Fact]
    public void CloseAllClosesEveryGroupTopFirstAndShutdownClosesWithTheShutdownFlag()
    {
        UI.AddUIGroup("G1", 0);
        UI.AddUIGroup("G2", 1);
        OpenNow("A", "G1");
        OpenNow("B", "G1");
        OpenNow("C", "G2");

        Journal.Clear();
        UI.CloseAllLoadedUIForms("bye");
        // B closes first and uncovers A, so A gets a reveal just before its own close. G1 is
        // emptied before G2, although G2 is the deeper group.
        Assert.Equal(new[] { "B1 close normal bye", "A1 reveal", "A1 close normal bye", "C1 close normal bye" }, Journal);
        Assert.Empty(UI.GetAllLoadedUIForms());
        Assert.Null(UI.GetTopUIForm());

        // This frame recycles the three closed forms, so the next openings take A1 and B1 from the
        // pool and make no new instances.
        Host.Step();
        var a = OpenNow("A", "G1");
        var b = OpenNow("B", "G1");
        Journal.Clear();
        FrameworkModules.Shutdown();
        // On shutdown A is closed without being revealed first, unlike in the ordinary close
        // above.
        Assert.Equal(new[] { "B1 close shutdown", "A1 close shutdown" }, Journal);
        Assert.True(a.SceneObject.IsDestroyed && b.SceneObject.IsDestroyed);
        Assert.Equal(3, Loader.Released.Count); // A1, B1 and the C1 left in the pool
    }

    [Fact]
    public void TopFormAndRefocus()
    {
        UI.AddUIGroup("G1", 0);
        UI.AddUIGroup("G2", 2);
        UI.AddUIGroup("Empty", 9);
        var a = OpenNow("A", "G1");
        var b = OpenNow("B", "G1");
        var c = OpenNow("C", "G2");
        var g1 = UI.GetUIGroup("G1")!;

        Assert.Same(c, UI.GetTopUIForm()); // the deepest group without forms does not count
        Assert.Same(b, g1.CurrentUIForm);
        Assert.Equal(new[] { b, a }, g1.GetAllUIForms());
        // The list runs from top to bottom, while depth rises from bottom to top: B, opened last,
        // has 2 and A has 1.
        Assert.Equal((2, 1), (b.DepthInUIGroup, a.DepthInUIGroup));

        Journal.Clear();
        Assert.True(UI.RefocusUIForm(a));
        // Refocusing moves A to the top. A gets depth 2 and is revealed, then B sinks to 1 and is
        // covered, and the refocus hook comes last, when the stack is settled.
        Assert.Equal(new[] { "A1 depth 0,2", "A1 reveal", "B1 depth 0,1", "B1 cover", "A1 refocus" }, Journal);
        Assert.Equal(new[] { a, b }, g1.GetAllUIForms());

        // Equal group depths: the group added first wins.
        UI.SetUIGroupDepth("G1", 2);
        Assert.Same(a, UI.GetTopUIForm());
    }

    [Fact]
    public void AFormPausedByItsOwnerStaysPausedUntilResumed()
    {
        UI.AddUIGroup("G");
        var a = OpenNow("A", "G");
        var b = OpenNow("B", "G", pauseCovered: true);
        var group = UI.GetUIGroup("G")!;

        Journal.Clear();
        // The stack's pause and the owner's pause are kept apart. This call succeeds and is
        // remembered, though it sets off no hook; closing B then lifts only the stack's pause, so
        // A is revealed but not resumed.
        Assert.True(UI.PauseUIForm(a)); // already paused by the stack: no second pause
        Assert.Empty(Journal);
        UI.CloseUIForm(b);
        Assert.Equal(new[] { "B1 close normal", "A1 reveal" }, Journal);
        Assert.True(group.IsPaused(a));
        int updates = Logic(a).Updates;
        Host.RunFrames(2);
        Assert.Equal(updates, Logic(a).Updates);

        Journal.Clear();
        UI.ResumeUIForm(a);
        // Pausing and resuming all forms gives the same hooks as doing it for one form.
        UI.PauseAllUIForms();
        UI.ResumeAllUIForms();
        Assert.Equal(new[] { "A1 resume", "A1 pause", "A1 resume" }, Journal);
        Host.Step();
        Assert.Equal(updates + 1, Logic(a).Updates);
    }

    [Fact]
    public void AFormClosingItselfInsideAStackingHookLeavesTheStackConsistent()
    {
        UI.AddUIGroup("G");
        RecordingForm.Reaction = (form, hook) =>
        {
            // Closes A while the manager is still placing B above it, so the stack changes in the
            // middle of its own update.
            if (form.Label == "A1" && hook == "cover") UI.CloseUIForm(form.UIForm!);
        };
        OpenNow("A", "G");
        Journal.Clear();
        var b = OpenNow("B", "G", pauseCovered: true);
        // B is first placed at depth 2 and drops to 1 once A has gone. A gets no pause after its
        // close, although B pauses what it covers.
        Assert.Equal(new[] { "B1 init", "B1 open", "B1 depth 0,2", "A1 cover", "A1 close normal", "B1 depth 0,1", "A1 recycle" }, Journal);
        Assert.Equal(new[] { b }, UI.GetUIGroup("G")!.GetAllUIForms());
    }

    [Fact]
    public void AnOpenFormDestroyedFromOutsideIsForgotten()
    {
        UI.AddUIGroup("G");
        var a = OpenNow("A", "G");
        var b = OpenNow("B", "G", pauseCovered: true);
        Journal.Clear();
        // Destroys the object without going through the manager. The form below is resumed and
        // revealed at once, B gets no close hook, and its instance leaves the count.
        b.SceneObject.DestroyNow();
        Assert.Equal(new[] { "A1 resume", "A1 reveal" }, Journal);
        Assert.False(UI.HasUIForm(b.SerialId));
        Assert.True(LoggedAt(LogLevel.Warning, "was destroyed while open"));
        Assert.Equal(1, FrameworkModules.Get<UIManager>().InstanceCount);
        Assert.Same(a, UI.GetTopUIForm());
    }

    [Fact]
    public void MisuseIsRefused()
    {
        Assert.Throws<InvalidOperationException>(() => UI.OpenUIForm(Asset("A"), "Nowhere"));
        // Group "G" does not exist yet, so the ArgumentException also shows that the empty asset
        // name is checked before the group.
        Assert.Throws<ArgumentException>(() => UI.OpenUIForm("", "G"));
        UI.AddUIGroup("G");
        var a = OpenNow("A", "G");
        UI.CloseUIForm(a);
        // On a form already closed these calls return false and do not throw, even before a frame
        // has recycled it.
        Assert.False(UI.CloseUIForm(a));
        Assert.False(UI.RefocusUIForm(a));
        Assert.False(UI.PauseUIForm(a));
    }
}
