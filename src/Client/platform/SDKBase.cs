/*
 * Gives a platform bridge its default behaviour: commands do nothing or only log, and queries
 * return a constant or a cached value. SDKAndroid derives from it, overrides the operations it
 * sends to the Android activity, and comes back to the base for the version name and AB type when
 * the activity gives no answer. PlatformComponent creates the bridge, calls Init and then Update
 * each frame, and holds the two cached version facts read here.
 */
using System.Numerics;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The bridge to the phone's native layer. This base answers every operation with its own default; the
/// Android bridge overrides what the native layer offers.
/// </summary>
public class SDKBase
{
    /// <summary>
    /// Starts as (0, 0, 0, 0); a derived bridge stores its computed ratio here for later calls.
    /// </summary>
    protected Vector4 m_NotchRatio;

    /// <param name="platform">The platform component whose cached version facts are the defaults.</param>
    public SDKBase(PlatformComponent? platform = null) => Platform = platform;

    protected PlatformComponent? Platform { get; }

    /// <summary>
    /// PlatformComponent.Init calls this each time it runs, even on a bridge that already exists,
    /// so an override has to tolerate repeated calls.
    /// </summary>
    public virtual void Init() { }

    /// <summary>Called by the platform component every frame.</summary>
    public virtual void Update() { }

    public virtual Vector4 GetNotchRatio() => m_NotchRatio;

    /// <summary>
    /// Zero lies below FACEBOOK_MIN_SDK_VERSION (15), so once InitSdk has stored it the component's
    /// Facebook and video version checks come out false.
    /// </summary>
    public virtual int GetSDKVersion() => 0;

    public virtual string GetCountry() => "CN";

    public virtual string GetCountryType() => VarConst.StrUndefined;

    public virtual string GetAfId() => "afid_test";

    /// <summary>
    /// Reads the component's field, not its GetClientVersion method, which asks this bridge again
    /// and would recurse without end.
    /// </summary>
    public virtual string GetClientVersion() => Platform?.clientVersionName ?? PlatformComponent.DefaultClientVersionName;

    public virtual string GetUUId() => "uuid_test";

    public virtual string GetUUIDType() => VarConst.StrUndefined;

    public virtual int GetABVersionType() => Platform?.versionABType ?? PlatformComponent.CURRENT_ABVERSION_TYPE;

    public virtual void ExitGame() { }

    public virtual void UpdateVersion() { }

    public virtual void Rating() { }

    public virtual void HideFakeLoading() { }

    public virtual void ShowQuitHints() { }

    public virtual bool ShowHelp() => false;

    public virtual void ShowToastShort(string text) { }

    public virtual void RestartCurrentApp() { }

    public virtual void NotifyMsg(int id, long time, string title, string content) =>
        Log.Debug("NotifyMsg " + id + "  " + time + "  " + title);

    public virtual void CancelNotifyMsg(int id) => Log.Debug("CancelNotifyMsg" + id);

    public virtual void CancelAllNotify() { }

    public virtual bool CanFacebook() => false;

    public virtual bool isFacebookLoginAndConnected() => false;

    /// <summary>
    /// The callback is not invoked by this default; an override that cannot reach the native side
    /// has to answer it itself.
    /// </summary>
    public virtual void FacebookLink(Action<string?, string?, string?>? callback) { }

    public virtual void FacebookLogout(Action<bool>? callback) { }

    public virtual void GetFacebookFriends(Action<List<ThirdPlatformUserItem>?>? callback) { }

    public virtual void FacebookShare(int id, string title, string dsp, string addDsp) { }

    public virtual bool isGoogleLoginAndConnected() => false;

    public virtual void GoogleLink(Action<string?, string?>? callback) { }

    public virtual void GoogleLogout(Action<bool>? callback) { }

    public virtual bool isAppleLoginAndConnected() => false;

    public virtual void AppleLink(Action<string?, string?>? callback) { }

    public virtual void AppleLogout(Action<bool>? callback) { }

    public virtual void Vibrate(long[] pattern, int repeat) { }

    public virtual void Vibrate(float seconds) { }

    public virtual void VibrateCancel() { }

    public virtual void FlurryLogEvent(string msg) { }

    public virtual void FlurryLogEventMap(string category, string type, string value) { }

    public virtual void ShowAds() { }

    public virtual void playVideo(Action<bool>? callback) { }

    public virtual bool isVideoAvailable(bool isRoulette) => false;

    public virtual void appsFlyerAndFirebase(string eventName, string eventKey, int eventValue) { }
}
