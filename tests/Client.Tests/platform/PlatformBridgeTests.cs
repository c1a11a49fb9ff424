/*
 * Checks the bridge between the game and the Android activity: PlatformComponent passes each
 * operation to its static sdkBase, and SDKAndroid calls the activity by method name.
 * FakePlatformHost supplies the activity, settings and screen width, RecordingActivity notes each
 * call and returns prepared answers, and LogCapture collects the log. Tests set up the host, call
 * Start and then look at the recorded calls. Native results come back through the Callback_
 * methods, which the tests call themselves. The bridge, SDK version and current activity are
 * static, so they are reset before and after each test.
 */
using System.Numerics;
using Game;
using GameHall.Framework;

namespace GameHall.Tests;

/// <summary>
/// The shared collection keeps these tests from running alongside others in it, which matters
/// because they replace static fields.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class PlatformBridgeTests : IDisposable
{
    private readonly FakePlatformHost m_Host = new();
    private readonly RecordingActivity m_Activity = new();
    private readonly LogCapture m_Log = new();

    public PlatformBridgeTests() => ResetStatics();

    public void Dispose()
    {
        m_Log.Dispose();
        ResetStatics();
    }

    /// <summary>
    /// Clearing currentActivity matters as much as clearing the bridge: an activity left by an
    /// earlier test would answer in tests that expect none.
    /// </summary>
    private static void ResetStatics()
    {
        PlatformComponent.sdkBase = null;
        PlatformComponent.SDKVersion = PlatformComponent.MIN_SDK_VERSION;
        SDKAndroid.currentActivity = null;
    }

    private PlatformComponent Start(bool withActivity)
    {
        // The activity has to be in place before Init, which looks it up. The same goes for host
        // switches such as IsOutApp, so tests set them before calling Start.
        if (withActivity) m_Host.Activity = m_Activity;
        var platform = new PlatformComponent { Host = m_Host };
        platform.Init();
        // Init already makes a native call to cancel notifications. Dropping it here lets tests
        // count only the calls they cause.
        m_Activity.Calls.Clear();
        return platform;
    }

    [Fact]
    public void WithoutAnActivityEveryOperationAnswersItsDefault()
    {
        var p = Start(withActivity: false);
        // A missing activity still yields the Android bridge, which is why the country is "US"
        // here and not the "CN" used when there is no bridge.
        Assert.IsType<SDKAndroid>(PlatformComponent.sdkBase);
        Assert.Equal("US", p.GetCountry());
        Assert.Equal("nil", p.GetCountryType());
        Assert.Equal("uuid_test", p.GetUUId());
        Assert.Equal("afid_test", p.GetAfId());
        Assert.Equal(14, p.GetSDKVersion());
        Assert.Equal("1.16.1", p.GetClientVersion());
        Assert.Equal(1, p.GetABVersionType());
        Assert.Equal(Vector4.Zero, PlatformComponent.GetNotchRatio());
        Assert.False(p.isFacebookLoginAndConnected());
        Assert.False(p.isVideoAvailable(true));

        var answers = new List<string>();
        // Callers waiting for a login must get an answer even when nothing can be asked, so each
        // callback runs at once with null or false.
        p.FacebookLink((id, token, name) => answers.Add($"fb {id ?? "none"} {token ?? "none"} {name ?? "none"}"));
        p.GoogleLink((id, token) => answers.Add($"google {id ?? "none"} {token ?? "none"}"));
        p.FacebookLogout(ok => answers.Add($"fb logout {ok}"));
        p.GoogleLogout(ok => answers.Add($"google logout {ok}"));
        Assert.Equal(new[] { "fb none none none", "google none none", "fb logout False", "google logout False" }, answers);

        m_Host.Settings["VibratingOn"] = true;
        // With the switch on, the calls get past the settings check and must cope with the missing
        // activity without throwing.
        p.Vibrate(0.5f);
        p.NotifyMsg(1, 2, "t", "c");
        p.InitSdk();
        Assert.Equal("US", p.country);
        // One lookup in total: operations do not search again after Init found nothing.
        Assert.Equal(1, m_Host.Lookups);
    }

    [Fact]
    public void OutOfAppRunsWithoutBridgeOnTheCachedValues()
    {
        // This switch stops Init from creating a bridge or looking for the activity, even though
        // one is available.
        m_Host.IsOutApp = true;
        var p = Start(withActivity: true);
        Assert.Null(PlatformComponent.sdkBase);
        Assert.Equal(0, m_Host.Lookups);
        Assert.Equal("CN", p.GetCountry());
        Assert.Equal(14, p.GetSDKVersion());
        Assert.Equal("1.16.1", p.GetClientVersion());
        Assert.Equal("uuid_test", p.GetUUId());
        Assert.Equal(Vector4.Zero, PlatformComponent.GetNotchRatio());

        // Starting from "unset" and from an empty list tells a callback that ran with null apart
        // from one that did not run.
        string? linked = "unset";
        p.AppleLink((id, _) => linked = id);
        Assert.Null(linked);
        List<ThirdPlatformUserItem>? friends = new();
        p.GetFacebookFriends(list => friends = list);
        Assert.Null(friends);
        // Video differs from the links: without a bridge its callback is not called, and consuming
        // a reward afterwards does not call it either.
        bool? videoResult = null;
        p.playVideo(ok => videoResult = ok);
        p.ConsumeVideoReward();
        Assert.Null(videoResult);

        m_Host.Settings["VibratingOn"] = true;
        p.Vibrate(1f);
        p.HideFakeLoading();
        Assert.True(m_Log.Has(LogLevel.Debug, "HideFakeLoading."));
        Assert.Empty(m_Activity.Calls);
    }

    [Fact]
    public void InitFetchesTheActivityOnceAndClearsNotifications()
    {
        m_Host.Activity = m_Activity;
        var p = new PlatformComponent { Host = m_Host };
        p.Init();
        Assert.Equal(new[] { "interCancelAllNotify" }, m_Activity.Methods);
        // Losing and regaining focus together add a single cancel call to the one from Init.
        p.HandleApplicationFocus(false);
        p.HandleApplicationFocus(true);
        Assert.Equal(new[] { "interCancelAllNotify", "interCancelAllNotify" }, m_Activity.Methods);
        // A second Init on the bridge reuses the stored activity, so the lookup count stays at 1.
        PlatformComponent.sdkBase!.Init();
        Assert.Equal(1, m_Host.Lookups);
    }

    /// <summary>
    /// Each row holds a label, an operation and the exact native calls it must cause, in order. A
    /// notification first cancels the one with the same id and then posts, and an event goes to two
    /// trackers. Two rows expect no call at all.
    /// </summary>
    public static TheoryData<string, Action<PlatformComponent>, object[][]> Forwarded => new()
    {
        { "ExitGame", p => p.ExitGame(), new[] { Call("ExitGame") } },
        { "internalUpdateVersion", p => p.UpdateVersion(), new[] { Call("internalUpdateVersion") } },
        { "internalRating", p => p.Rating(), new[] { Call("internalRating") } },
        { "internalHideFakeLoading", p => p.HideFakeLoading(), new[] { Call("internalHideFakeLoading") } },
        { "internalShowQuitHints", p => p.ShowQuitHints(), new[] { Call("internalShowQuitHints") } },
        { "internalRestartApp", p => p.RestartCurrentApp(), new[] { Call("internalRestartApp") } },
        { "CancelVibrate", p => p.VibrateCancel(), new[] { Call("CancelVibrate") } },
        { "interCancelAllNotify", p => p.CancelAllNotification(), new[] { Call("interCancelAllNotify") } },
        { "internalNotify", p => p.NotifyMsg(7, 1_700_000_000_000L, "Title", "Body"),
            new[] { Call("interCancelNotify", 7), Call("internalNotify", 7, 1_700_000_000_000L, "Title", "Body") } },
        { "internalFacebookShare", p => p.FacebookShare(3, "t", "d", "a"), new[] { Call("internalFacebookShare", 3, "t", "d", "a") } },
        { "internalFlurry", p => p.FlurryLogEventMap("cat", "type", "value"), new[] { Call("internalFlurry", "cat", "type", "value") } },
        { "internalFacebookLink", p => p.FacebookLink((_, _, _) => { }), new[] { Call("internalFacebookLink") } },
        { "internalFacebookLogout", p => p.FacebookLogout(_ => { }), new[] { Call("internalFacebookLogout") } },
        { "internalGoogleLogin", p => p.GoogleLink((_, _) => { }), new[] { Call("internalGoogleLogin") } },
        { "internalGoogleLogout", p => p.GoogleLogout(_ => { }), new[] { Call("internalGoogleLogout") } },
        { "apple sends nothing", p => p.AppleLink((_, _) => { }), Array.Empty<object[]>() },
        { "friends send nothing", p => p.GetFacebookFriends(_ => { }), Array.Empty<object[]>() },
        { "internalPlayVideo", p => p.playVideo(_ => { }), new[] { Call("internalPlayVideo") } },
        { "appsFlyer then firebase", _ => PlatformComponent.sdkBase!.appsFlyerAndFirebase("ev", "key", 5),
            new[] { Call("internalAppsFlyerLog", "ev", "key", 5), Call("internalFirebaseLog", "ev", "key", 5) } },
        { "internalGetFacebookFriends", _ => ((SDKAndroid)PlatformComponent.sdkBase!).RequestFacebookFriends(_ => { }),
            new[] { Call("internalGetFacebookFriends") } },
    };

    /// <summary>
    /// The arguments stay nested as one array in the second slot, so a method without arguments
    /// still has an empty list to compare.
    /// </summary>
    private static object[] Call(string method, params object[] args) => new object[] { method, args };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void OperationsCallTheActivityByNameWithJavaTypedArguments(string label, Action<PlatformComponent> act, object[][] expected)
    {
        Assert.NotNull(label);
        var p = Start(withActivity: true);
        act(p);
        Assert.Equal(expected.Length, m_Activity.Calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (method, args, result) = m_Activity.Calls[i];
            Assert.Equal((string)expected[i][0], method);
            // A null result type marks a call that expects nothing back; getters record the type
            // they ask for.
            Assert.Null(result);
            var expectedArgs = (object[])expected[i][1];
            Assert.Equal(expectedArgs, args);
            // Java methods are chosen by argument types, so an int sent where a long belongs would
            // miss the method. Values alone do not show that, hence the check of each runtime
            // type.
            Assert.Equal(expectedArgs.Select(a => a.GetType()), args.Select(a => a.GetType()));
        }
    }

    [Fact]
    public void GettersAskTheActivityForTypedResults()
    {
        var p = Start(withActivity: true);
        m_Activity.Answers["internalSdkVersion"] = 16;
        m_Activity.Answers["internalGetCountryCode"] = "DE";
        m_Activity.Answers["internalGetCountryCodeType"] = "sim";
        m_Activity.Answers["internalUuid"] = "device-1";
        m_Activity.Answers["internalAfId"] = "af-1";
        m_Activity.Answers["getAppVersionName"] = "2.3.4";
        m_Activity.Answers["internalGetABVersionType"] = 2;
        m_Activity.Answers["internalIsFacebookToken"] = true;
        m_Activity.Answers["GetVersionCode"] = 230;

        // Before InitSdk this getter gives the stored default although the activity already has an
        // answer. InitSdk then copies the native answers into the component's fields.
        Assert.Equal("1.16.1", p.GetClientVersionName());
        p.InitSdk();
        Assert.Equal(16, PlatformComponent.SDKVersion);
        Assert.Equal(("DE", "sim", "device-1", "af-1", "2.3.4", 2), (p.Country, p.Country_Type, p.uuid, p.AfId, p.ClientVersionName, p.VersionABType));
        Assert.True(PlatformComponent.CanFacebook());
        Assert.True(p.isFacebookLoginAndConnected());
        Assert.False(p.isGoogleLoginAndConnected());
        Assert.Equal(230, ((SDKAndroid)PlatformComponent.sdkBase!).GetVersionCode());
        // Besides the value, the requested result type must be right, since the native call is
        // made for that type.
        Assert.Contains(m_Activity.Calls, c => c.Method == "internalSdkVersion" && c.Result == typeof(int) && c.Args.Length == 0);
        Assert.Contains(m_Activity.Calls, c => c.Method == "internalIsFacebookToken" && c.Result == typeof(bool));
        Assert.Contains(m_Activity.Calls, c => c.Method == "getAppVersionName" && c.Result == typeof(string));

        // An empty version answer keeps the last known name.
        m_Activity.Answers["getAppVersionName"] = "";
        Assert.Equal("2.3.4", p.GetClientVersion());
    }

    [Fact]
    public void VideoAvailabilityNeverReachesTheNativeSide()
    {
        var p = Start(withActivity: true);
        m_Activity.Answers["internalIsVideoAvailable"] = true;
        // The component answers false on its own and leaves no native call, even with an answer of
        // true prepared. Only the direct call on the bridge gets that answer, so it comes after
        // the check for no calls.
        PlatformComponent.SDKVersion = 15;
        Assert.False(p.isVideoAvailable(true));
        Assert.False(p.isVideoAvailable(false));
        Assert.Empty(m_Activity.Calls);
        Assert.True(PlatformComponent.sdkBase!.isVideoAvailable(true));
    }

    /// <summary>
    /// In the component a missing setting counts as off, so null and false both send nothing.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void VibrationNeedsTheStoredSwitch(bool? stored, bool sent)
    {
        if (stored.HasValue) m_Host.Settings["VibratingOn"] = stored.Value;
        var p = Start(withActivity: true);
        p.Vibrate(0.25f);
        p.Vibrate(new long[] { 0, 100, 50 }, -1);
        if (!sent)
        {
            Assert.Empty(m_Activity.Calls);
            return;
        }
        Assert.Equal(2, m_Activity.Calls.Count);
        Assert.Equal("Vibrate", m_Activity.Calls[0].Method);
        // Seconds become whole milliseconds as a long: 0.25 gives 250. The pattern version passes
        // its array and number through unchanged.
        Assert.Equal(250L, Assert.IsType<long>(Assert.Single(m_Activity.Calls[0].Args)));
        Assert.Equal("Vibrate", m_Activity.Calls[1].Method);
        Assert.Equal(new long[] { 0, 100, 50 }, Assert.IsType<long[]>(m_Activity.Calls[1].Args[0]));
        Assert.Equal(-1, Assert.IsType<int>(m_Activity.Calls[1].Args[1]));
    }

    [Fact]
    public void TheBridgeItselfVibratesWhenNothingIsStored()
    {
        Start(withActivity: true);
        // Called directly, the bridge treats a missing setting as on, the opposite of the
        // component. Only a stored false stops it, which leaves the count at one call.
        PlatformComponent.sdkBase!.Vibrate(1.5f);
        Assert.Equal(new object[] { 1500L }, Assert.Single(m_Activity.Calls).Args);
        m_Host.Settings["VibratingOn"] = false;
        PlatformComponent.sdkBase!.Vibrate(1.5f);
        Assert.Single(m_Activity.Calls);
    }

    /// <summary>
    /// The ratio is the larger side inset divided by the screen width, capped at 0.05: 90 / 2400
    /// gives 0.0375, while 200 / 2400 would be about 0.083 and is cut. A width of 0 gives 0 instead
    /// of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(40, 90, 2400, 0.0375f)]
    [InlineData(40, 200, 2400, 0.05f)]
    [InlineData(0, 0, 2400, 0f)]
    [InlineData(40, 90, 0, 0f)]
    public void NotchRatioComesFromTheWiderSideInsetAndIsCached(int left, int right, int width, float ratio)
    {
        m_Host.ScreenWidth = width;
        var p = Start(withActivity: true);
        // Top and bottom insets are read and logged but do not enter the ratio; the row with both
        // sides at 0 shows this.
        m_Activity.Answers["internalGetTopSafePixels"] = 80;
        m_Activity.Answers["internalGetBottomSafePixels"] = 30;
        m_Activity.Answers["internalGetLeftSafePixels"] = left;
        m_Activity.Answers["internalGetRightSafePixels"] = right;
        var first = PlatformComponent.GetNotchRatio();
        Assert.Equal(ratio, first.X, 6);
        Assert.Equal(new Vector4(first.X, first.X, 0, 0), first);
        Assert.Equal(new[] { "internalGetTopSafePixels", "internalGetBottomSafePixels", "internalGetLeftSafePixels", "internalGetRightSafePixels" },
            m_Activity.Methods);
        Assert.True(m_Log.Has(LogLevel.Error, $"GetNotchRatio topSafePixels:80 bottomSafePixels:30 leftSafePixels:{left} rightSafePixels:{right} "));
        Assert.Equal(first, PlatformComponent.GetNotchRatio());
        // Still four calls after the second read, so the ratio came from the cache. A ratio of 0
        // is cached as well once the activity has answered.
        Assert.Equal(4, m_Activity.Calls.Count);
        Assert.NotNull(p);
    }

    [Fact]
    public void NotchRatioWithoutActivityIsAskedAgainLater()
    {
        var bridge = new SDKAndroid(null, m_Host);
        // This zero only means that nobody could be asked. If it were cached, the notch would stay
        // ignored after the activity arrives.
        Assert.Equal(Vector4.Zero, bridge.GetNotchRatio());
        m_Activity.Answers["internalGetLeftSafePixels"] = 120;
        SDKAndroid.currentActivity = m_Activity;
        Assert.Equal(0.05f, bridge.GetNotchRatio().X);
    }

    [Fact]
    public void FailingNativeCallsAnswerDefaultsAndAreLogged()
    {
        var p = Start(withActivity: true);
        // The three failures cover a getter, a request with a callback and a calculation from
        // several calls. Each must end in its default, and each leaves one error line, which makes
        // the count of 3 below.
        m_Activity.Failing.UnionWith(new[] { "internalGetCountryCode", "internalFacebookLink", "internalGetLeftSafePixels" });
        Assert.Equal("US", p.GetCountry());
        string? id = "unset";
        p.FacebookLink((i, _, _) => id = i);
        Assert.Null(id);
        Assert.Equal(Vector4.Zero, PlatformComponent.GetNotchRatio());
        Assert.Equal(3, m_Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Native call")));
    }

    [Fact]
    public void LinkCallbacksStayAndLogoutCallbacksFireOnce()
    {
        // With an activity present, the requests only store their callbacks, so answers stays
        // empty until the Callback_ methods run.
        var p = Start(withActivity: true);
        var answers = new List<string>();
        p.FacebookLink((id, token, name) => answers.Add($"fb {id}|{token}|{name}"));
        p.GoogleLink((id, token) => answers.Add($"google {id}|{token}"));
        p.AppleLink((id, token) => answers.Add($"apple {id}|{token}"));
        p.FacebookLogout(ok => answers.Add($"fb out {ok}"));
        p.GoogleLogout(ok => answers.Add($"google out {ok}"));
        p.AppleLogout(ok => answers.Add($"apple out {ok}"));

        p.Callback_FacebookLink("""{"id":"f1","name":"Ann","token":"SECRET-FB"}""");
        // Empty, null and unreadable text all reach the caller as a link without id or token, so
        // the caller is not left waiting. The stored link callback remains and serves the next
        // message.
        p.Callback_FacebookLink("");
        p.Callback_GoogleLink("""{"id":"g1","name":"Bo","token":"SECRET-G"}""");
        p.Callback_GoogleLink(null);
        p.Callback_AppleLink("""{"id":"a1","token":"SECRET-A"}""");
        p.Callback_AppleLink("{not json");
        p.Callback_FacebookLogout("""{"id":"f1"}""");
        // The first message used up the logout callback, so this repeat adds no answer.
        p.Callback_FacebookLogout("""{"id":"f1"}""");
        // Logout looks only at whether there is text: an empty message means failure, and any
        // other, even the bare "ok", means success. The later "ok" for Google comes too late, as
        // the failure has already used up the callback.
        p.Callback_GoogleLogout("");
        p.Callback_GoogleLogout("ok");
        p.Callback_AppleLogout("ok");

        Assert.Equal(new[]
        {
            "fb f1|SECRET-FB|Ann", "fb ||", "google g1|SECRET-G", "google |", "apple a1|SECRET-A", "apple |",
            "fb out True", "google out False", "apple out True",
        }, answers);
        // The failed messages that followed did not erase the users stored by the successful ones.
        Assert.Equal("f1", p.facebookUserItem!.id);
        Assert.Equal("g1", p.googleUserItem!.id);
        Assert.True(m_Log.Has(LogLevel.Error, "Google Logout failed"));
        Assert.Contains(m_Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Callback_AppleLink: unreadable"));
        // Tokens go to the callbacks but must not be written to the log, not even for messages
        // that parse well.
        Assert.DoesNotContain(m_Log.Lines, l => l.Message.Contains("SECRET"));
    }

    [Fact]
    public void FriendsArriveWithoutTokens()
    {
        var p = Start(withActivity: true);
        var results = new List<List<ThirdPlatformUserItem>?>();
        // One request serves all three messages below, so this callback is kept like those of the
        // links.
        p.GetFacebookFriends(results.Add);
        p.Callback_GetFacebookFriends("""{"datas":[{"id":"1","name":"A","token":"t1"},{"id":"2","name":"B","token":"t2"}]}""");
        p.Callback_GetFacebookFriends("");
        // A message without a list gives an empty result, whereas an empty message gives null, so
        // callers can tell no friends from a failed request.
        p.Callback_GetFacebookFriends("""{"datas":null}""");
        Assert.Equal(3, results.Count);
        Assert.Equal(new[] { ("1", "A"), ("2", "B") }, results[0]!.Select(f => (f.id!, f.name!)));
        // The tokens in the message are removed before the list is handed on; only id and name
        // remain.
        Assert.All(results[0]!, f => Assert.Null(f.token));
        Assert.Null(results[1]);
        Assert.Empty(results[2]!);
        Assert.True(m_Log.Has(LogLevel.Debug, "get facebook friends failed"));
    }

    [Fact]
    public void RewardedVideoAnswersAtMostOnce()
    {
        var p = Start(withActivity: true);
        var answers = new List<bool>();
        p.playVideo(answers.Add);
        // Finishing the video only logs. The answer of true waits for ConsumeVideoReward, which
        // also uses up the callback, so the second consume and the skip add nothing.
        p.OnVideoPlayFinished();
        Assert.Empty(answers);
        p.ConsumeVideoReward();
        p.ConsumeVideoReward();
        p.onVideoPlaySkiped();
        p.playVideo(answers.Add);
        // In the second round the skip comes first and answers false, and the consume after it can
        // no longer turn that into a reward.
        p.onVideoPlaySkiped();
        p.ConsumeVideoReward();
        Assert.Equal(new[] { true, false }, answers);
        Assert.True(m_Log.Has(LogLevel.Debug, "OnVideoPlayFinished     ToDo    GetRewred!!!  Or  GetPlayingGame  Times!!"));
    }

    [Fact]
    public void BaseBridgeDefaultsAndNotificationLog()
    {
        // Without a component the base bridge falls back to fixed values; given one, as below, it
        // reads the version name and AB type from its fields.
        var bridge = new SDKBase();
        Assert.Equal(("CN", "nil", "afid_test", "uuid_test", "nil", 0), (bridge.GetCountry(), bridge.GetCountryType(), bridge.GetAfId(), bridge.GetUUId(), bridge.GetUUIDType(), bridge.GetSDKVersion()));
        Assert.Equal("1.16.1", bridge.GetClientVersion());
        Assert.False(bridge.ShowHelp() || bridge.CanFacebook() || bridge.isAppleLoginAndConnected() || bridge.isVideoAvailable(true));
        var p = new PlatformComponent { clientVersionName = "3.0", versionABType = 4 };
        Assert.Equal(("3.0", 4), (new SDKBase(p).GetClientVersion(), new SDKBase(p).GetABVersionType()));
        // The base bridge has no native side, so notifications and their cancelling leave nothing
        // but log lines.
        bridge.NotifyMsg(7, 99, "Hi", "Body");
        bridge.CancelNotifyMsg(7);
        Assert.True(m_Log.Has(LogLevel.Debug, "NotifyMsg 7  99  Hi"));
        Assert.True(m_Log.Has(LogLevel.Debug, "CancelNotifyMsg7"));
    }
}
