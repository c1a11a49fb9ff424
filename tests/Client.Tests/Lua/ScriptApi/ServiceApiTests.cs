/*
 * Runs the script functions that front client services and compares their answers with the C# side
 * that owns the data: GameEntry, World, the device layer, the log and the preference file on disk.
 * Each test case gets its own booted client through m_Api, and the ProcessStatics collection keeps
 * these tests from running in parallel with others that use the same statics. Script text returns
 * its values through Run, while effects outside Lua are checked afterwards, some only once a frame
 * has been stepped. Tests that read the log open a LogCapture before the script runs, so that its
 * lines are caught.
 */
using System.Text;
using Game;
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>Settings, facts, scene and login state, logging, quitting and script text from scripts, on the booted client.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ServiceApiTests : IDisposable
{
    private readonly ScriptApiHost m_Api = new();

    public void Dispose() => m_Api.Dispose();

    /// <summary>
    /// Worked out from the running client's data folder on each use, so it follows the fixture of
    /// the current test.
    /// </summary>
    private string PrefsPath => Path.Combine(m_Api.Fixture.Client.DataPath, PreferenceStore.FileName);

    /// <summary>
    /// Read from disk again on each use, so an assert sees what has been saved and not what the
    /// store holds in memory. A file that does not exist yet reads as empty text.
    /// </summary>
    private string PrefsText => File.Exists(PrefsPath) ? File.ReadAllText(PrefsPath) : string.Empty;

    /// <summary>
    /// Rows give a chunk and all the values it returns. 1 &lt;&lt; 40 and math.mininteger lie
    /// outside the int range and show that the long functions keep all 64 bits. A nil string is
    /// stored as an empty one, so the key exists and the default 'd' is not used, whereas text that
    /// is no number counts as missing for GetSettingLong and gives its default 6.
    /// </summary>
    public static TheoryData<string, object?[]> SettingCases => new()
    {
        { "LuaCallCS.SetSettingBool('b', true) return LuaCallCS.GetSettingBool('b', false)", new object?[] { true } },
        { "LuaCallCS.SetSettingInt('i', -7) return LuaCallCS.GetSettingInt('i', 0)", new object?[] { -7L } },
        { "LuaCallCS.SetSettingLong('l', 1 << 40) return LuaCallCS.GetSettingLong('l', 0)", new object?[] { 1L << 40 } },
        { "LuaCallCS.SetSettingLong('l', math.mininteger) return LuaCallCS.GetSettingLong('l', 0)", new object?[] { long.MinValue } },
        { "LuaCallCS.SetSettingFloat('f', 2.5) return LuaCallCS.GetSettingFloat('f', 0)", new object?[] { 2.5 } },
        { "LuaCallCS.SetSettingString('s', 'h\u00e9llo \u4f60\u597d') return LuaCallCS.GetSettingString('s', 'd')", new object?[] { "h\u00e9llo \u4f60\u597d" } },
        { "LuaCallCS.SetSettingString('s', nil) return LuaCallCS.GetSettingString('s', 'd')", new object?[] { "" } },
        // Missing keys give the defaults; the float default is given as an integer.
        { "return LuaCallCS.GetSettingFloat('missing', 2), LuaCallCS.GetSettingInt('missing', 3), LuaCallCS.GetSettingString('missing', 'd'), LuaCallCS.GetSettingBool('missing', true), LuaCallCS.GetSettingLong('missing', 5)",
            new object?[] { 2.0, 3L, "d", true, 5L } },
        { "LuaCallCS.SetSettingString('l', 'not a number') return LuaCallCS.GetSettingLong('l', 6)", new object?[] { 6L } },
        { "LuaCallCS.SetSettingInt('r', 1) LuaCallCS.RemoveSetting('r') return LuaCallCS.GetSettingInt('r', 9)", new object?[] { 9L } },
        { "LuaCallCS.SetSettingInt('a', 1) LuaCallCS.SetSettingInt('b', 2) LuaCallCS.RemoveAllSetting() return LuaCallCS.GetSettingInt('a', 0), LuaCallCS.GetSettingInt('b', 0)", new object?[] { 0L, 0L } },
    };

    [Theory]
    [MemberData(nameof(SettingCases))]
    public void SettingsRoundTripAndMissingOnesGiveTheDefault(string script, object?[] expected)
    {
        // The whole result array is compared, so a missing or extra return value fails as well as
        // a wrong one.
        Assert.Equal(expected, m_Api.Run(script));
    }

    /// <summary>
    /// Worked values: pow2 eases in and out, so 0.75 gives 1 - (2 * 0.25)^2 / 2 = 0.875; power3Out
    /// at 0.5 gives 1 - 0.5^3 = 0.875. For power2In, squaring -0.25 would give 0.0625, so the
    /// expected 0 shows that the progress is limited before the curve is applied.
    /// </summary>
    public static TheoryData<string, double, double> CurveCases => new()
    {
        { "pow2", 0.75, 0.875 },
        { "power3Out", 0.5, 0.875 },
        { "bounceOut", 1, 1 },
        { "bounceOut", 0, 0 },
        { "sineIn", 1, 1 },
        // A tween's last frame overshoots its length: the progress is held to 0..1.
        { "linear", 1.5, 1 },
        { "power2In", -0.25, 0 },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void ACurveIsAppliedByTheNameOfItsSharedInstance(string curve, double progress, double expected)
    {
        // The number becomes part of the script text, so it is written with the invariant culture:
        // a decimal comma would make Lua read 0,75 as two arguments.
        var value = (double)m_Api.Eval($"LuaCallCS.ApplyInterpolation('{curve}', {progress.ToString(System.Globalization.CultureInfo.InvariantCulture)})")!;
        Assert.Equal(expected, value, 5);
        // The direct C# call works in float, so both sides are compared as float and to five
        // decimals.
        Assert.Equal((float)expected, LuaCallCS.ApplyInterpolation(curve, (float)progress), 5);
    }

    [Fact]
    public void ASetIsSavedBeforeItReturnsARemovalWaitsForTheNextSave()
    {
        // No frame is stepped between the call and the read of the file, so the setter itself has
        // to write it.
        m_Api.Run("LuaCallCS.SetSettingInt('SavedAtOnce', 41)");
        Assert.Contains("SavedAtOnce", PrefsText);
        m_Api.Run("LuaCallCS.RemoveSetting('SavedAtOnce')");
        // The removal has changed only the values in memory; the file still shows the key until
        // something saves again.
        Assert.Contains("SavedAtOnce", PrefsText);
        // Setting an unrelated key writes the store as it is now, and with that the removed key
        // leaves the file.
        m_Api.Run("LuaCallCS.SetSettingInt('Other', 1)");
        Assert.DoesNotContain("SavedAtOnce", PrefsText);
    }

    [Fact]
    public void APasswordAScriptWritesIsNeverInThePreferenceFileInTheClear()
    {
        const string password = "hunter2-\u5bc6\u7801-secret";
        m_Api.Set("PW", password);
        // The value reaches the script as the global PW, so it needs no quoting inside the chunk.
        // The second value starts with the same text, so one search further down covers both.
        m_Api.Run("LuaCallCS.SetSettingString('AccountPassword', PW) LuaCallCS.SetSettingString('LoginToken', PW .. '-token')");
        Assert.Equal(password, m_Api.Eval("LuaCallCS.GetSettingString('AccountPassword', '')"));
        Assert.Equal(password + "-token", m_Api.Eval("LuaCallCS.GetSettingString('LoginToken', '')"));
        // Frames are run before the files are searched, so that anything written during the
        // following updates is looked at too.
        m_Api.Step(3);
        // Only the ASCII start of the value is searched for, so it would be found even where the
        // other characters had been escaped or stored in another form.
        byte[] needle = Encoding.UTF8.GetBytes("hunter2");
        // Covers every file below the data folder, not just the preference file, so a copy in
        // another file there would fail the test as well.
        foreach (var file in Directory.GetFiles(m_Api.Fixture.Client.DataPath, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, $"{file} holds the password in the clear");
        // The key name is readable in the file, which proves that the setting was saved and that
        // the search above did not pass merely because nothing had been written.
        Assert.Contains("AccountPassword", PrefsText);
    }

    [Fact]
    public void FactsComeFromTheirOwners()
    {
        GameEntry.Localization!.AddRawString("Test.Greeting", "\u4f60\u597d");
        // A missing key comes back behind the marker <NoKey>, while nil gives an empty string
        // without the marker.
        Assert.Equal(new object?[] { "\u4f60\u597d", "<NoKey>Test.Missing", "" },
            m_Api.Run("return LuaCallCS.GetLocalizationString('Test.Greeting'), LuaCallCS.GetLocalizationString('Test.Missing'), LuaCallCS.GetLocalizationString(nil)"));
        Assert.Equal((long)DeviceTypeUtil.GetDeviceType(), m_Api.Eval("LuaCallCS.GetDeviceType()"));
        Assert.Equal(GameEntry.BuiltinData!.BuildInfo?.GameVersion ?? "", m_Api.Eval("LuaCallCS.GetVersionName()"));
        Assert.Equal(new object?[] { (long)World.Display.Width, (long)World.Display.Height }, m_Api.Run("return LuaCallCS.GetScreenSafeWidth(), LuaCallCS.GetScreenSafeHeight()"));

        // Real time runs on while the game is paused.
        double before = Convert.ToDouble(m_Api.Eval("LuaCallCS.GetRealtime()"));
        GameEntry.Base!.PauseGame();
        m_Api.Step(10);
        double after = Convert.ToDouble(m_Api.Eval("LuaCallCS.GetRealtime()"));
        GameEntry.Base.ResumeGame();
        // Ten frames of the headless backend advance real time by ten times its fixed frame
        // length, pause or not; the rounding to three decimals absorbs float error.
        Assert.Equal(10 * m_Api.Backend.FrameSeconds, after - before, 3);

        Assert.Equal(0L, m_Api.Eval("LuaCallCS.GetSceneState()"));
        // The state is set on its C# owner and read from Lua, where the enum value ToFight shows
        // as the integer 4.
        GameEntry.Procedure!.SceneState = (int)SceneStateType.ToFight;
        Assert.Equal(4L, m_Api.Eval("LuaCallCS.GetSceneState()"));

        Assert.Equal(1L, m_Api.Eval("LuaCallCS.GetLoginState()"));
        // The login state starts at 1, becomes 2 on success and 3 on logging out, so logging out
        // does not lead back to the starting value. The local a keeps the middle value before
        // LoginOut changes it.
        Assert.Equal(new object?[] { 2L, 3L }, m_Api.Run("LuaCallCS.LoginSuccess() local a = LuaCallCS.GetLoginState() LuaCallCS.LoginOut() return a, LuaCallCS.GetLoginState()"));
    }

    /// <summary>
    /// Reports fixed notch shares in the order left, right, top, bottom, as fractions of the
    /// screen.
    /// </summary>
    private sealed class NotchedDevice(System.Numerics.Vector4 ratios) : SDKBase
    {
        public override System.Numerics.Vector4 GetNotchRatio() => ratios;
    }

    /// <summary>
    /// On the 1280 x 720 display, left and right together shorten the width, top and bottom the
    /// height: 1280 * (1 - 0.1) = 1152 and 720 * (1 - 0.1) = 648. In the last row 1280 * (1 -
    /// 0.013) = 1263.36 is cut to 1263.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 0f, 0f, 1152, 720)]
    [InlineData(0.1f, 0f, 0.03f, 0.07f, 1152, 648)]
    [InlineData(0.013f, 0f, 0f, 0f, 1263, 720)]
    public void TheSafeScreenSizeTakesTheNotchSharesOffAndTruncates(float left, float right, float top, float bottom, long width, long height)
    {
        // sdkBase is static and outlives this test, so the old device is kept here and put back in
        // the finally block even when the assert fails.
        var previous = PlatformComponent.sdkBase;
        World.Display.SetSize(1280, 720);
        PlatformComponent.sdkBase = new NotchedDevice(new System.Numerics.Vector4(left, right, top, bottom));
        try
        {
            Assert.Equal(new object?[] { width, height }, m_Api.Run("return LuaCallCS.GetScreenSafeWidth(), LuaCallCS.GetScreenSafeHeight()"));
        }
        finally { PlatformComponent.sdkBase = previous; }
    }

    [Fact]
    public void ScreenPointsUseTheNamedCameraAndAnUnknownNameGivesZeros()
    {
        // The in-out value goes in as 7 and must come back as 0: an unknown camera clears all
        // three results instead of leaving the last one untouched. The nil name below behaves the
        // same.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, m_Api.Run("return LuaCallCS.ScreenToWorldPoint('NoSuchCamera', 10, 20, 5, 7)"));
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, m_Api.Run("return LuaCallCS.ScreenToWorldPoint(nil, 10, 20, 5, 7)"));
        var camera = GameEntry.Camera!.GetCamera(CameraLayer.MainCamera)!;
        var expected = camera.ScreenToWorldPoint(new System.Numerics.Vector3(100, 50, 5));
        // The results are the world x as return value, then y, then z. The trailing 0 is only the
        // starting value of the in-out argument, so the z compared below has to come from the
        // camera.
        var results = m_Api.Run("return LuaCallCS.ScreenToWorldPoint('MainCamera', 100, 50, 5, 0)");
        Assert.Equal(3, results.Length);
        Assert.Equal(expected.X, Convert.ToSingle(results[0]), 4);
        Assert.Equal(expected.Y, Convert.ToSingle(results[1]), 4);
        Assert.Equal(expected.Z, Convert.ToSingle(results[2]), 4);
    }

    [Fact]
    public void PrintFunctionsWriteAtTheirLevels()
    {
        using var log = new LogCapture();
        m_Api.Run("LuaCallCS.PrintDebug('d {0}') LuaCallCS.PrintInfo('i') LuaCallCS.PrintWarning('w') LuaCallCS.PrintError('e') LuaCallCS.PrintFatal('f') LuaCallCS.PrintInfo(nil)");
        // The braces in 'd {0}' must arrive as written, so the text is not treated as a format
        // string, and nil is logged as the word nil. Comparing the full list also fixes the order
        // and rules out extra lines.
        Assert.Equal(new[] { (LogLevel.Debug, "d {0}"), (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e"), (LogLevel.Fatal, "f"), (LogLevel.Info, "nil") }, log.Lines);
    }

    [Fact]
    public void ShortTextsArriveExactlyWhileTheirLuaStringsComeAndGo()
    {
        using var log = new LogCapture();
        // Many distinct short strings, collected between rounds so their addresses are reused by others.
        m_Api.Run("""
            for round = 1, 3 do
                for i = 1, 2000 do LuaCallCS.PrintInfo('m' .. (i * 7 + round)) end
                LuaCallCS.PrintInfo('same') LuaCallCS.PrintInfo('säme') LuaCallCS.PrintInfo(string.rep('x', 40)) LuaCallCS.PrintInfo(string.rep('x', 41))
                collectgarbage()
            end
            """);
        // Rebuilds the 3 * (2000 + 4) lines in order. Since i * 7 + round differs for every pair
        // (i = 1 gives 8, 9, 10 in the three rounds), a text remembered for a reused address would
        // show up as a wrong number. Lua interns strings of up to 40 bytes, so the x strings of 40
        // and 41 lie on either side of that limit, and the umlaut covers a text whose byte count
        // differs from its length.
        var expected = new List<(LogLevel, string)>();
        for (int round = 1; round <= 3; round++)
        {
            for (int i = 1; i <= 2000; i++) expected.Add((LogLevel.Info, "m" + (i * 7 + round)));
            expected.AddRange(new[] { (LogLevel.Info, "same"), (LogLevel.Info, "s\u00e4me"), (LogLevel.Info, new string('x', 40)), (LogLevel.Info, new string('x', 41)) });
        }
        Assert.Equal(expected, log.Lines);
    }

    [Fact]
    public void ScriptsRunAndReadLoadedScriptsByLuaName()
    {
        const string text = "HelloRan = (HelloRan or 0) + 1";
        m_Api.Fixture.AddResource("LuaTxts/Common", "0", (LuaHostFixture.Common + "BaseRequire.lua", "-- base"), (LuaHostFixture.Common + "Game/Hello.lua", text));
        m_Api.Fixture.Lua.LoadBaseLuaAssets();
        // Loading runs over several frames, so the test steps the client until group "0" reports
        // that it is finished; the script names are asked for only after that.
        Assert.True(m_Api.Fixture.RunUntil(() => m_Api.Fixture.Lua.GetLuaLoadFinish("0")));
        // 'Game.Hello' is the Lua name of Game/Hello.lua. DoLuaFile runs the script on each call,
        // unlike require, so the counter reaches 2; a script that is not loaded reads as an empty
        // string.
        Assert.Equal(new object?[] { 2L, text, "" }, m_Api.Run("LuaCallCS.DoLuaFile('Game.Hello') LuaCallCS.DoLuaFile('Game.Hello') return HelloRan, LuaCallCS.GetLuaString('Game.Hello'), LuaCallCS.GetLuaString('Game.Missing')"));
        int mark = m_Api.Fixture.Mark;
        // Running a missing script logs an error but does not raise; otherwise Run would fail the
        // test here.
        m_Api.Run("LuaCallCS.DoLuaFile('Game.Missing')");
        Assert.Contains(m_Api.Fixture.LinesSince(mark, LogType.Error), l => l.Contains("'Game.Missing' is not load"));
    }

    [Fact]
    public void GameExitShutsTheFrameworkDownWithQuitAtTheEndOfTheFrame()
    {
        using var log = new LogCapture();
        m_Api.Run("LuaCallCS.GameExit() LuaCallCS.GameExit()");
        // The request is only noted: the components are still there and no quit has been asked for
        // until the frame below has run.
        Assert.NotEqual(0, FrameworkComponents.Count);
        Assert.False(World.App.IsQuitRequested);
        m_Api.Step();
        Assert.Equal(0, FrameworkComponents.Count);
        Assert.True(World.App.IsQuitRequested);
        // Two calls within one frame must lead to a single shutdown.
        Assert.Single(log.Lines, l => l.Message.StartsWith("Shutdown framework (Quit)"));
    }

    [Fact]
    public void ApplicationQuitAsksTheApplicationToQuit()
    {
        Assert.False(World.App.IsQuitRequested);
        // Unlike GameExit this takes effect at once, without a frame being stepped.
        m_Api.Run("LuaCallCS.ApplicationQuit()");
        Assert.True(World.App.IsQuitRequested);
    }
}
