/*
 * Checks the functions on LuaCallCS from both sides: as script text run through m_Api, and as
 * direct C# calls on the same static class. xUnit builds a new instance for each test case, so the
 * constructor boots a client, places one object and publishes the globals O, T and R that the
 * script texts name, and Dispose tears the client down again. The facts install Lua replacements
 * with LuaCallCS.Patch or follow one function closely, while the theories run one-line calls from
 * static tables. Lua integers come back as boxed long and Lua floats as boxed double, so the type
 * of an expected value matters as much as its size.
 */
using System.Numerics;
using Game;
using GameHall.Engine;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>What every function of the script API promises: replacement through its patch slot for Lua and C# callers, clear errors for bad calls.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ScriptApiContractTests : IDisposable
{
    private readonly ScriptApiHost m_Api = new();
    /// <summary>
    /// The object behind both O and R, so a change made here through C# is visible to the scripts
    /// and the other way round.
    /// </summary>
    private readonly SceneObject m_Object;

    /// <summary>
    /// O is a SceneObject, T the plain Transform of an object without a rect, and R a
    /// RectTransform. BadCalls depends on the difference: SetPosition(O, ...) is refused because O
    /// is not a Transform, and SetAnchoredPosition(T, ...) because T is not a RectTransform. Giving
    /// T a rect object would turn the second one into a valid call.
    /// </summary>
    public ScriptApiContractTests()
    {
        m_Object = m_Api.Rect("Thing", 100, 100, 20, 20);
        m_Api.Set("O", m_Object);
        m_Api.Set("T", new SceneObject("Plain").Transform);
        m_Api.Set("R", m_Object.RectTransform);
    }

    public void Dispose() => m_Api.Dispose();

    [Fact]
    public void AReplacementInstalledFromLuaRunsForLuaAndCSharpCallersUntilRemoved()
    {
        var t = m_Object.Transform;
        // The built-in getter answers 5 for this transform, so a 42 below can come only from the
        // replacement, and a 5 shows that the built-in is back.
        t.Position = new Vector3(5, 0, 0);
        m_Api.Run("""
            LuaCallCS.Patch('GetPositionX', function(trans) return 42 end)
            LuaCallCS.Patch('GetSettingInt', function(key, default) return #key * 100 + default end)
            """);
        // The replacement returns the Lua integer 42, but the result passes through a function
        // that returns a float, so the script sees 42.0 and Eval hands back a boxed double.
        Assert.Equal(42.0, m_Api.Eval("LuaCallCS.GetPositionX(R)"));
        Assert.Equal(42f, LuaCallCS.GetPositionX(t));
        // The replacement computes #key * 100 + default: 'abc' has 3 characters, so 3 * 100 + 1 =
        // 301, and the C# call below gives 4 * 100 + 2 = 402.
        Assert.Equal(301L, m_Api.Eval("LuaCallCS.GetSettingInt('abc', 1)"));
        Assert.Equal(402, LuaCallCS.GetSettingInt("abcd", 2));

        // Passing nil as the replacement empties the slot, for script and C# callers alike.
        m_Api.Run("LuaCallCS.Patch('GetPositionX', nil) LuaCallCS.Patch('GetSettingInt', nil)");
        Assert.Equal(5.0, m_Api.Eval("LuaCallCS.GetPositionX(R)"));
        Assert.Equal(5f, LuaCallCS.GetPositionX(t));
        // No setting "abcd" was ever stored, so the built-in falls back to the default 1; a
        // replacement still in place would give 401.
        Assert.Equal(1, LuaCallCS.GetSettingInt("abcd", 1));
    }

    [Fact]
    public void OverloadsArePatchedOneByOneAndOutValuesComeFromTheReplacement()
    {
        // Sorting makes the check independent of the order in which Signatures lists the
        // overloads. Splitting at spaces works because each of these signatures has a single
        // parameter and so holds no space itself.
        Assert.Equal(new object?[] { "(int)", "(Transform)" }, ((string)m_Api.Eval("table.concat(LuaCallCS.Signatures('LuaCloseForm'), ' ')")!).Split(' ').Order().ToArray());
        // Only the (int) overload is replaced. The call with 77 reaches the replacement, while the
        // call with T goes to the untouched (Transform) overload and must add nothing to closed.
        m_Api.Run("""
            closed = {}
            LuaCallCS.Patch('LuaCloseForm', '(int)', function(id) closed[#closed + 1] = id end)
            LuaCallCS.LuaCloseForm(77)
            LuaCallCS.LuaCloseForm(T)
            """);
        // A C# call picks its overload at compile time and still lands in the (int) slot, so
        // closed ends as 77, 78.
        LuaCallCS.LuaCloseForm(78);
        Assert.Equal(new object?[] { 77L, 78L }, m_Api.Run("return table.unpack(closed)"));
        // Without a signature the name fits two overloads, so Patch raises instead of choosing
        // one. The pcall turns that into false plus the message, which keeps Run from failing the
        // test.
        var both = m_Api.Run("return pcall(LuaCallCS.Patch, 'LuaCloseForm', function() end)");
        Assert.Equal(false, both[0]);
        Assert.Contains("several overloads", (string)both[1]!);

        // The result first, then the out and in-out values, whoever calls.
        m_Api.Run("LuaCallCS.Patch('ScreenToWorldPoint', function(name, x, y, z, wz) return x + 1, y + 2, wz + 3 end)");
        // The replacement gets the in-out worldZ as its fifth argument wz, but no argument for the
        // out worldY. From 10, 20 and 30 it returns 10 + 1, 20 + 2 and 30 + 3.
        Assert.Equal(new object?[] { 11.0, 22.0, 33.0 }, m_Api.Run("return LuaCallCS.ScreenToWorldPoint('MainCamera', 10, 20, 0, 30)"));
        float worldZ = 30f;
        // The same three Lua results are spread over the C# signature: the first becomes the
        // return value, the second fills worldY and the third overwrites the 30 in worldZ.
        Assert.Equal(11f, LuaCallCS.ScreenToWorldPoint("MainCamera", 10, 20, 0, out float worldY, ref worldZ));
        Assert.Equal((22f, 33f), (worldY, worldZ));

        // A replacement that raises is reported and the call returns the defaults.
        int mark = m_Api.Fixture.Mark;
        m_Api.Run("LuaCallCS.Patch('LuaOpenFormGlobal', function() error('patched open failed') end)");
        // The Lua error does not reach the C# caller as an exception: the call yields null, the
        // default of its nullable result, and the message is found among the error lines logged
        // since mark.
        Assert.Null(LuaCallCS.LuaOpenFormGlobal("UIHallForm", null));
        Assert.Contains(m_Api.Fixture.LinesSince(mark, LogType.Error), l => l.Contains("patched open failed"));
        // A second Patch takes the place of the first without a removal in between.
        m_Api.Run("LuaCallCS.Patch('LuaOpenFormGlobal', function() return 5 end)");
        Assert.Equal(5, LuaCallCS.LuaOpenFormGlobal("UIHallForm", null));
    }

    /// <summary>
    /// Pairs each function name with its number of overloads. A function that gains an overload has
    /// to move from the list, which stands for one, to the explicit entries after it; left in both
    /// places, one of its two rows would fail.
    /// </summary>
    public static TheoryData<string, int> Functions
    {
        get
        {
            var data = new TheoryData<string, int>();
            // The raw literal keeps the line ends of the source file, so '\r' is a separator
            // beside '\n'; with CRLF line ends the last name of a line would otherwise carry a
            // carriage return and match no function. Each such pair also produces an empty piece,
            // which RemoveEmptyEntries drops.
            foreach (var name in """
                SetPosition SetPositionX SetPositionY SetPositionZ GetPositionX GetPositionY GetPositionZ CopyPosition SetLocalPosition
                SetLocalPositionXYZ SetLocalPositionX SetLocalPositionY SetLocalPositionZ SetLocalPositionXY GetLocalPositionX GetLocalPositionY
                GetLocalPositionZ CopyLocalPosition SetUILocalPosition SetAnchoredPosition SetAnchoredPositionXY SetAnchoredPositionX
                SetAnchoredPositionY GetAnchoredPositionX GetAnchoredPositionY CopyAnchoredPosition SetLocalScale SetLocalRotation
                SetLocalEulerAngle SetEulerAngle SetRotate GetRenderBoundsSize SetSizeDelta SetSizeDeltaX SetSizeDeltaY GetSizeDeltaX
                GetSizeDeltaY SetOffsetMin SetOffsetMax SetParent SetLayer SetGridLayoutGroupCellSize SetGridLayoutGroupSpacing SetMaterial
                SetMatColor SetMatTex SetInstantiateParent SetLayerRecursively SetChildCanvasSortLayer IsNull ScreenToWorldPoint
                GetScreenSafeWidth GetScreenSafeHeight BindMyClickEvent BindMyLongPressEvent BindMyDoubleClickEvent BindClickEvent
                BindRightClickEvent BindDownEvent BindUpEvent BindEnterEvent BindExitEvent BindDragEvent BindDragBeginEvent BindDragEndEvent
                BindSliderChanged BindToggleChanged IsPressDownTriggerOutside IsPressUpTriggerOutside IsPressEmptyPos LuaOpenFormGlobal
                LuaOpenForm2 LuaCloseAllForm PauseAllForm PauseForm ResumeUIForm ResumeAllForm IsLoadingOrOpenedUIFormGlobal
                IsLoadingOrOpenedUIForm2 IsTopUIForm SubscribeOpenUIFormSuccess UnsubscribeOpenUIFormSuccess OnOpenUIFormSuccess FireEvent
                FireUINotification SetSettingBool SetSettingInt SetSettingLong SetSettingFloat SetSettingString GetSettingBool GetSettingInt
                GetSettingLong GetSettingString GetSettingFloat RemoveSetting RemoveAllSetting LoginSuccess LoginOut GetLoginState
                GetLocalizationString GetDeviceType GetVersionName GetRealtime GetSceneState PrintDebug PrintInfo PrintWarning PrintError
                PrintFatal ApplicationQuit GameExit LoadAsset LoadAssetSuccess LoadAssetFailure UnloadAsset SetMusicMute SetMusicVolume
                SetSoundMute SetSoundVolume PlayMusic StopMusic PlaySound PlaySound2 PlaySound3 StopSound
                PlayUISound DoLuaFile GetLuaString GetDatatableTxt ShowEntity ShowEntity2 HideEntity HideAllEntity OnLoadEntitySuccess
                DetachEntity DetachChildEntities ApplyInterpolation
                """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
                data.Add(name, 1);
            data.Add("Instantiate", 2);
            data.Add("LuaCloseForm", 2);
            data.Add("AttachEntity", 2);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Functions))]
    public void EveryFunctionIsReachableUnderItsOwnNameWithAPatchSlotPerOverload(string name, int overloads)
    {
        // Lua's length operator yields an integer that arrives as a boxed long, hence the cast of
        // overloads before the arrays are compared.
        Assert.Equal(new object?[] { "function", (long)overloads }, m_Api.Run($"return type(LuaCallCS.{name}), #LuaCallCS.Signatures('{name}')"));
    }

    /// <summary>
    /// Each row is a call and a part of the message it must raise. Some calls fail while the
    /// arguments are matched ("bad call to ..."), others inside the function with a message of its
    /// own, such as layer 32 against the range 0..31. The argument types named are Lua's: 2^40 is
    /// reported as number because ^ yields a float, 1 &lt;&lt; 40 as integer, and neither fits an
    /// int. MemberData needs a static member, so rows name the globals O and T instead of holding
    /// objects.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "LuaCallCS.SetPosition(T, 'x', 2, 3)", "bad call to LuaCallCS.SetPosition(Transform, string, integer, integer): expected (Transform, float, float, float)" },
        { "LuaCallCS.SetPosition(T, 1, 2)", "bad call to LuaCallCS.SetPosition" },
        { "LuaCallCS.SetPosition(O, 1, 2, 3)", "bad call to LuaCallCS.SetPosition(SceneObject" },
        { "LuaCallCS.SetAnchoredPosition(T, 1, 2)", "expected (RectTransform, float, float)" },
        { "LuaCallCS.SetLayer(O, 'NoSuchLayer', false)", "no layer named 'NoSuchLayer'" },
        { "LuaCallCS.SetLayer(nil, 'UI', false)", "bad call to LuaCallCS.SetLayer" },
        { "LuaCallCS.SetLayerRecursively(O, 32)", "layers are 0..31" },
        { "LuaCallCS.SetLayerRecursively(O, 1.5)", "bad call to LuaCallCS.SetLayerRecursively" },
        { "LuaCallCS.SetGridLayoutGroupCellSize(nil, 1, 2)", "bad call to LuaCallCS.SetGridLayoutGroupCellSize" },
        { "LuaCallCS.SetSettingInt(nil, 1)", "A setting name can not be empty." },
        { "LuaCallCS.SetSettingInt('k', 2^40)", "bad call to LuaCallCS.SetSettingInt(string, number)" },
        { "LuaCallCS.PauseForm(1 << 40)", "bad call to LuaCallCS.PauseForm(integer)" },
        { "LuaCallCS.SetSettingInt('', 1)", "A setting name can not be empty." },
        { "LuaCallCS.SetSettingString(string.rep('k', 2000), 'v')", "can not be stored: the key" },
        { "LuaCallCS.SetSettingString('Huge', string.rep('x', 1 << 21))", "can not be stored: the value" },
        { "LuaCallCS.GetSettingInt('k', 'one')", "bad call to LuaCallCS.GetSettingInt" },
        { "LuaCallCS.LuaCloseForm('abc')", "expected (Transform) or (int)" },
        { "LuaCallCS.BindClickEvent(O, 5)", "bad call to LuaCallCS.BindClickEvent" },
        { "LuaCallCS.SubscribeOpenUIFormSuccess({})", "bad call to LuaCallCS.SubscribeOpenUIFormSuccess" },
        { "LuaCallCS.FireEvent('one', 's', 'p')", "bad call to LuaCallCS.FireEvent" },
        { "LuaCallCS.FireUINotification(nil, 1)", "a notification needs a name" },
        { "LuaCallCS.IsPressDownTriggerOutside(T, 7)", "bad call to LuaCallCS.IsPressDownTriggerOutside" },
        { "LuaCallCS.DoLuaFile(nil)", "DoLuaFile needs a Lua name" },
        { "LuaCallCS.SetParent(T, T)", "below itself" },
        { "LuaCallCS.LoadAsset('a', 'NotAType', nil, 0)", "'NotAType' is not an asset type" },
        { "LuaCallCS.ApplyInterpolation('bounceOutt', 0.5)", "no curve named 'bounceOutt'" },
        { "LuaCallCS.ApplyInterpolation(nil, 0.5)", "no curve named ''" },
        { "LuaCallCS.NoSuchFunction(1)", "NoSuchFunction" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadCallsRaiseAClearScriptErrorAndTheHostGoesOn(string call, string message)
    {
        // The call becomes the body of a function under pcall, so its error comes back as two
        // results, false and the message, and the chunk itself succeeds. A call that wrongly went
        // through would give true and fail the next check.
        var results = m_Api.Run($"return pcall(function() {call} end)");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
        // After the error the same environment must still answer; the key is not stored, so the
        // default 7 comes back.
        Assert.Equal(7L, m_Api.Eval("LuaCallCS.GetSettingInt('still-here', 7)"));
    }

    /// <summary>
    /// Each row must be a single expression, because Eval puts "return " in front of it; calls
    /// without a result are wrapped in a function that is called on the spot and returns 'ok'. The
    /// ids stay inside the int range so that they pass the argument check: (1 &lt;&lt; 31) - 1 is
    /// the largest int, and math.maxinteger &gt;&gt; 33 is 2^30 - 1.
    /// </summary>
    public static TheoryData<string, object?> Defaults => new()
    {
        // Ids nobody has, huge texts and absent objects give the fixed answers.
        { "LuaCallCS.IsTopUIForm(-1)", false },
        { "LuaCallCS.IsTopUIForm((1 << 31) - 1)", false },
        { "LuaCallCS.IsLoadingOrOpenedUIForm2(string.rep('a', 1 << 20))", false },
        { "LuaCallCS.IsLoadingOrOpenedUIForm2(nil)", false },
        { "LuaCallCS.IsLoadingOrOpenedUIFormGlobal(string.rep('b', 100000))", false },
        { "LuaCallCS.LuaOpenFormGlobal(nil, nil)", null },
        { "LuaCallCS.LuaOpenForm2(999, 'Assets/None.prefab', 424242, false, false, nil)", null },
        { "LuaCallCS.GetLocalizationString(string.rep('k', 100000)) == '<NoKey>' .. string.rep('k', 100000)", true },
        { "LuaCallCS.IsNull(nil)", true },
        { "LuaCallCS.IsNull(O)", false },
        { "LuaCallCS.IsNull(42)", false },
        { "LuaCallCS.Instantiate(nil)", null },
        { "LuaCallCS.GetRenderBoundsSize(nil)", 0.0 },
        { "LuaCallCS.GetSettingString('never-set', string.rep('d', 3))", "ddd" },
        { "(function() LuaCallCS.PauseForm(-5) LuaCallCS.ResumeUIForm(math.maxinteger >> 33) LuaCallCS.LuaCloseForm(-1) return 'ok' end)()", "ok" },
        { "(function() LuaCallCS.UnsubscribeOpenUIFormSuccess(function() end) LuaCallCS.UnsubscribeOpenUIFormSuccess(nil) return 'ok' end)()", "ok" },
        { "(function() LuaCallCS.PrintInfo(string.rep('x', 1 << 20)) return 'ok' end)()", "ok" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void AbsentThingsGiveTheFixedAnswers(string expression, object? expected)
    {
        Assert.Equal(expected, m_Api.Eval(expression));
    }

    [Fact]
    public void InstantiateCopiesUnderTheParentKeepingTheLocalPlacement()
    {
        // The parent stands at x = 100, so keeping the world placement and keeping the local one
        // give different results: the copy must hold (1, 2, 0) relative to its new parent.
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        m_Object.Transform.LocalPosition = new Vector3(1, 2, 0);
        m_Api.Set("PT", parent.Transform);
        var copy = (SceneObject)m_Api.Eval("LuaCallCS.Instantiate(O, PT)")!;
        Assert.Equal("Thing(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        // Without a parent argument the copy goes to the root, although its source hangs below the
        // canvas.
        var loose = (SceneObject)m_Api.Eval("LuaCallCS.Instantiate(O)")!;
        Assert.Null(loose.Transform.Parent);
        Assert.NotSame(m_Object, loose);

        // The argument is the object to move, not a new parent: O itself ends up below
        // GameEntry.InstantiateParent.
        m_Api.Run("LuaCallCS.SetInstantiateParent(O)");
        Assert.Same(GameEntry.InstantiateParent!.Transform, m_Object.Transform.Parent);
    }

    [Fact]
    public void ChildCanvasSortLayerAddsToEveryCanvasBelowAndInactiveOnesOnlyWhenAsked()
    {
        var root = m_Api.Rect("Root", 50, 50, 10, 10, hittable: false);
        var own = root.AddComponent<GameHall.Engine.UI.Canvas>();
        var child = m_Api.Rect("Inner", 0, 0, 5, 5, hittable: false, parent: root).AddComponent<GameHall.Engine.UI.Canvas>();
        var hiddenObject = m_Api.Rect("Hidden", 0, 0, 5, 5, hittable: false, parent: root);
        var hidden = hiddenObject.AddComponent<GameHall.Engine.UI.Canvas>();
        // Deactivated only after its canvas was added; this is the one canvas that the last
        // argument of SetChildCanvasSortLayer decides about.
        hiddenObject.SetActive(false);
        (own.SortingOrder, child.SortingOrder, hidden.SortingOrder) = (1, 2, 3);
        m_Api.Set("RT", root.Transform);
        m_Api.Run("LuaCallCS.SetChildCanvasSortLayer(RT, 100, false)");
        // The canvas on the root itself counts too: 1 + 100 and 2 + 100, while the inactive one
        // keeps its 3.
        Assert.Equal((101, 102, 3), (own.SortingOrder, child.SortingOrder, hidden.SortingOrder));
        m_Api.Run("LuaCallCS.SetChildCanvasSortLayer(RT, 1000, true)");
        // The amount is added to the current order rather than replacing it: 101 + 1000, 102 +
        // 1000 and, now that inactive ones are included, 3 + 1000.
        Assert.Equal((1101, 1102, 1003), (own.SortingOrder, child.SortingOrder, hidden.SortingOrder));
    }
}
