using System.Numerics;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The client's single door to the phone's native layer. This part holds the whole logic; the game
/// component shell adds the base type, sets <see cref="Host"/>, and calls <see cref="Init"/> when it
/// wakes, <see cref="UpdateBridge"/> every frame and <see cref="HandleApplicationFocus"/> on focus changes.
/// When the native layer is absent (desktop, or the <c>IsOutApp</c> debug setting) every operation
/// answers a fixed default.
/// </summary>
public partial class PlatformComponent
{
    public const string DefaultClientVersionName = "1.16.1";
    public const int MIN_SDK_VERSION = 14;
    public const int CURRENT_ABVERSION_TYPE = 1;
    public const int FACEBOOK_MIN_SDK_VERSION = 15;

    private const string VibratingOnKey = "VibratingOn";

    public string clientVersionName = DefaultClientVersionName;
    public int versionABType = CURRENT_ABVERSION_TYPE;
    public string country = "CN";
    public string country_type = VarConst.StrUndefined;
    public string afId = "afid_test";
    public string uuid = "uuid_test";
    public ThirdPlatformUserItem? facebookUserItem;
    public ThirdPlatformUserItem? googleUserItem;

    public Action<bool>? PlayVideoCallBack;
    public Action<List<ThirdPlatformUserItem>?>? faceBookGetFriendsCallBack;
    public Action<string?, string?, string?>? faceBookLinkCallBack;
    public Action<bool>? _onFacebookLogout;
    public Action<string?, string?>? googleLinkCallBack;
    public Action<bool>? _onGoogleLogout;
    public Action<string?, string?>? appleLinkCallBack;
    public Action<bool>? _onAppleLogout;

    /// <summary>The bridge; none until <see cref="Init"/>, and none at all without the native layer.</summary>
    public static SDKBase? sdkBase { get; set; }

    /// <summary>The native SDK version, refreshed by <see cref="InitSdk"/>.</summary>
    public static int SDKVersion { get; set; } = MIN_SDK_VERSION;

    /// <summary>Settings, debug settings, screen facts and the activity lookup; set by the shell before <see cref="Init"/>.</summary>
    public IPlatformHost Host { get; set; } = DetachedPlatformHost.Instance;

    public string Country { get => country; set => country = value; }
    public string Country_Type { get => country_type; set => country_type = value; }
    public string AfId { get => afId; set => afId = value; }
    public string ClientVersionName => clientVersionName;
    public int VersionABType => versionABType;

    /// <summary>Creates the bridge unless the client runs without the native layer; never throws.</summary>
    public void Init()
    {
        try
        {
            if (Host.IsOutApp) return;
            sdkBase ??= new SDKAndroid(this, Host);
            sdkBase.Init();
            CancelAllNotification();
        }
        catch (Exception e)
        {
            Log.Error("PlatformComponent Init failed: {0}", e.Message);
        }
    }

    /// <summary>Per-frame hook of the bridge.</summary>
    public void UpdateBridge() => sdkBase?.Update();

    /// <summary>Pending local notifications are dropped whenever the user comes back to the app.</summary>
    public void HandleApplicationFocus(bool hasFocus)
    {
        if (hasFocus) CancelAllNotification();
    }

    /// <summary>Refreshes the cached device facts from the bridge.</summary>
    public void InitSdk()
    {
        if (sdkBase == null) return;
        SDKVersion = GetSDKVersion();
        country = GetCountry();
        country_type = GetCountryType();
        uuid = GetUUId();
        afId = GetAfId();
        clientVersionName = GetClientVersion();
        versionABType = GetABVersionType();
    }

    public static Vector4 GetNotchRatio() => sdkBase?.GetNotchRatio() ?? Vector4.Zero;

    public int GetSDKVersion() => sdkBase?.GetSDKVersion() ?? MIN_SDK_VERSION;

    public string GetCountry() => sdkBase?.GetCountry() ?? country;

    public string GetCountryType() => sdkBase?.GetCountryType() ?? country_type;

    public string GetUUId() => sdkBase?.GetUUId() ?? uuid;

    public string GetAfId() => sdkBase?.GetAfId() ?? afId;

    /// <summary>The app's version name: the native layer's answer when it gives one, else the last known one.</summary>
    public string GetClientVersion()
    {
        if (sdkBase == null) return clientVersionName;
        string answer = sdkBase.GetClientVersion();
        if (!string.IsNullOrEmpty(answer)) clientVersionName = answer;
        return clientVersionName;
    }

    public string GetClientVersionName() => clientVersionName;

    public int GetABVersionType()
    {
        if (sdkBase != null) versionABType = sdkBase.GetABVersionType();
        return versionABType;
    }

    public void ExitGame() => sdkBase?.ExitGame();

    public void UpdateVersion() => sdkBase?.UpdateVersion();

    public void Rating() => sdkBase?.Rating();

    public void ShowQuitHints() => sdkBase?.ShowQuitHints();

    public void VibrateCancel() => sdkBase?.VibrateCancel();

    public void HideFakeLoading()
    {
        Log.Debug("HideFakeLoading.");
        sdkBase?.HideFakeLoading();
    }

    public void RestartCurrentApp()
    {
        Log.Error("RestartCurrentApp.");
        sdkBase?.RestartCurrentApp();
    }

    /// <summary>Vibrates only when the user has switched vibration on: a fresh install never vibrates.</summary>
    public void Vibrate(long[] pattern, int repeat)
    {
        if (sdkBase != null && Host.GetBool(VibratingOnKey, false)) sdkBase.Vibrate(pattern, repeat);
    }

    public void Vibrate(float seconds)
    {
        if (sdkBase != null && Host.GetBool(VibratingOnKey, false)) sdkBase.Vibrate(seconds);
    }

    /// <summary>Schedules a local notification, replacing a pending one of the same id.</summary>
    public void NotifyMsg(int notifyId, long time, string titleText, string contentText)
    {
        if (sdkBase == null) return;
        sdkBase.CancelNotifyMsg(notifyId);
        sdkBase.NotifyMsg(notifyId, time, titleText, contentText);
    }

    public void CancelAllNotification() => sdkBase?.CancelAllNotify();

    public void SetNotification() { }

    /// <summary>
    /// Only roulette requests are considered, and the bridge is asked without the roulette flag, so the
    /// native side is not consulted.
    /// </summary>
    public bool isVideoAvailable(bool isRoulette)
    {
        if (!isRoulette || !IsVersionValid_PlayVideo()) return false;
        return sdkBase?.isVideoAvailable(false) ?? false;
    }

    public static bool IsVersionValid_PlayVideo() => SDKVersion >= FACEBOOK_MIN_SDK_VERSION;

    public static bool CanFacebook() => SDKVersion >= FACEBOOK_MIN_SDK_VERSION;

    /// <summary>Starts a rewarded video; the callback answers once, false when skipped, true when the reward is consumed.</summary>
    public void playVideo(Action<bool>? callback)
    {
        if (sdkBase == null) return;
        PlayVideoCallBack = callback;
        sdkBase.playVideo(callback);
    }

    public void ConsumeVideoReward() => TakeOnce(ref PlayVideoCallBack)?.Invoke(true);

    public void FlurryLogEventMap(string category, string type, string value) => sdkBase?.FlurryLogEventMap(category, type, value);

    public bool isFacebookLoginAndConnected() => sdkBase?.isFacebookLoginAndConnected() ?? false;

    public bool isGoogleLoginAndConnected() => sdkBase?.isGoogleLoginAndConnected() ?? false;

    public bool isAppleLoginAndConnected() => sdkBase?.isAppleLoginAndConnected() ?? false;

    public void FacebookShare(int id, string title, string dsp, string addDsp)
    {
        Log.Debug(" facebook share");
        sdkBase?.FacebookShare(id, title, dsp, addDsp);
    }

    public void FacebookLink(Action<string?, string?, string?>? callback) =>
        Request(callback, "FacebookLink start.", c => c(null, null, null), ref faceBookLinkCallBack, b => b.FacebookLink(callback));

    public void GoogleLink(Action<string?, string?>? callback) =>
        Request(callback, "GoogleLink start.", c => c(null, null), ref googleLinkCallBack, b => b.GoogleLink(callback));

    public void AppleLink(Action<string?, string?>? callback) =>
        Request(callback, "AppleLink start.", c => c(null, null), ref appleLinkCallBack, b => b.AppleLink(callback));

    public void FacebookLogout(Action<bool>? callback) =>
        Request(callback, "FacebookLogout start.", c => c(false), ref _onFacebookLogout, b => b.FacebookLogout(callback));

    public void GoogleLogout(Action<bool>? callback) =>
        Request(callback, "GoogleLogout start.", c => c(false), ref _onGoogleLogout, b => b.GoogleLogout(callback));

    public void AppleLogout(Action<bool>? callback) =>
        Request(callback, "AppleLogout start.", c => c(false), ref _onAppleLogout, b => b.AppleLogout(callback));

    public void GetFacebookFriends(Action<List<ThirdPlatformUserItem>?>? callback) =>
        Request(callback, null, c => c(null), ref faceBookGetFriendsCallBack, b => b.GetFacebookFriends(callback));

    /// <summary>
    /// A request the native layer answers later through a callback method: stored in its slot (the latest
    /// request wins) and forwarded; without a bridge it is answered at once with its failure value.
    /// </summary>
    private static void Request<T>(T? callback, string? announcement, Action<T> answerWithoutBridge, ref T? slot, Action<SDKBase> forward)
        where T : Delegate
    {
        var bridge = sdkBase;
        if (bridge == null)
        {
            if (callback != null) answerWithoutBridge(callback);
            return;
        }
        if (announcement != null) Log.Debug(announcement);
        slot = callback;
        forward(bridge);
    }

    /// <summary>Clears a one-shot callback slot before its callback runs, so a new request made from inside it is kept.</summary>
    private static T? TakeOnce<T>(ref T? slot) where T : class
    {
        var taken = slot;
        slot = null;
        return taken;
    }
}
