using System.Globalization;
using System.Numerics;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The bridge on the phone: every operation calls a named method of the app's Android activity. Without
/// an activity (the desktop, or the native part missing) every operation answers its default and nothing
/// is sent; a native call that fails is logged and answered the same way.
/// </summary>
public class SDKAndroid : SDKBase
{
    public const int MIN_ANDROID_SDK_VERSION = 14;
    public const int CURRENT_ABVERSION_TYPE = 1;
    public const int FACEBOOK_MIN_ANDROID_SDK_VERSION = 15;

    private const string VibratingOnKey = "VibratingOn";
    private const float MaxNotchRatio = 0.05f;

    public static int AndroidSDKVersion = 14;

    private readonly IPlatformHost m_Host;
    private bool isSafePixelsOk;

    public SDKAndroid(PlatformComponent? platform, IPlatformHost host) : base(platform)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>The app's activity, fetched once by <see cref="Init"/>; null until then and off the phone.</summary>
    public static INativeActivity? currentActivity { get; set; }

    public override void Init()
    {
        if (currentActivity != null) return;
        currentActivity = m_Host.FindCurrentActivity();
    }

    /// <summary>
    /// The side insets as a fraction of the screen width (x and y, capped at 0.05). Computed once from the
    /// native layer; without an activity it is (0, 0, 0, 0) and is asked again next time.
    /// </summary>
    public override Vector4 GetNotchRatio()
    {
        if (isSafePixelsOk) return m_NotchRatio;
        int top = 0, bottom = 0, left = 0, right = 0;
        var activity = currentActivity;
        if (activity != null)
        {
            try
            {
                top = activity.Call<int>("internalGetTopSafePixels");
                bottom = activity.Call<int>("internalGetBottomSafePixels");
                left = activity.Call<int>("internalGetLeftSafePixels");
                right = activity.Call<int>("internalGetRightSafePixels");
                isSafePixelsOk = true;
            }
            catch (Exception e)
            {
                LogCallFailure("safe area insets", e);
                top = bottom = left = right = 0;
            }
        }
        Log.Error("GetNotchRatio topSafePixels:{0} bottomSafePixels:{1} leftSafePixels:{2} rightSafePixels:{3} ", top, bottom, left, right);
        int width = m_Host.ScreenWidth;
        // An unknown screen width gives no ratio rather than an infinite one.
        float x = width > 0 ? Math.Min((float)Math.Max(left, right) / width, MaxNotchRatio) : 0f;
        m_NotchRatio = new Vector4(x, x, 0, 0);
        Log.Error("GetNotchRatio SafeArea:{0}", FormatVector(m_NotchRatio));
        return m_NotchRatio;
    }

    public override int GetSDKVersion() => Ask("internalSdkVersion", MIN_ANDROID_SDK_VERSION);

    public override string GetCountry() => Ask("internalGetCountryCode", "US");

    public override string GetCountryType() => Ask("internalGetCountryCodeType", VarConst.StrUndefined);

    public override string GetAfId() => Ask("internalAfId", "afid_test");

    public override string GetClientVersion() => Ask("getAppVersionName", base.GetClientVersion());

    public override string GetUUId() => Ask("internalUuid", "uuid_test");

    public override int GetABVersionType() => Ask("internalGetABVersionType", base.GetABVersionType());

    /// <summary>The app's version code; nothing in the client asks for it.</summary>
    public int GetVersionCode() => Ask("GetVersionCode", 0);

    public override void ExitGame() => Send("ExitGame");

    public override void UpdateVersion() => Send("internalUpdateVersion");

    public override void Rating() => Send("internalRating");

    public override void HideFakeLoading() => Send("internalHideFakeLoading");

    public override void ShowQuitHints() => Send("internalShowQuitHints");

    public override void RestartCurrentApp() => Send("internalRestartApp");

    public override void NotifyMsg(int id, long time, string title, string content) => Send("internalNotify", id, time, title, content);

    public override void CancelNotifyMsg(int id) => Send("interCancelNotify", id);

    public override void CancelAllNotify() => Send("interCancelAllNotify");

    public override bool CanFacebook() => AndroidSDKVersion >= FACEBOOK_MIN_ANDROID_SDK_VERSION;

    public override bool isFacebookLoginAndConnected() => Ask("internalIsFacebookToken", false);

    public override void FacebookLink(Action<string?, string?, string?>? callback)
    {
        if (!Send("internalFacebookLink")) callback?.Invoke(null, null, null);
    }

    public override void FacebookLogout(Action<bool>? callback)
    {
        if (!Send("internalFacebookLogout")) callback?.Invoke(false);
    }

    /// <summary>
    /// Asks the native layer for the friends list, which it answers through the platform component's
    /// friends callback. Not the operation the platform component forwards to.
    /// </summary>
    public void RequestFacebookFriends(Action<List<ThirdPlatformUserItem>?>? callback)
    {
        if (!Send("internalGetFacebookFriends")) callback?.Invoke(null);
    }

    public override void FacebookShare(int id, string title, string dsp, string addDsp) => Send("internalFacebookShare", id, title, dsp, addDsp);

    public override bool isGoogleLoginAndConnected() => Ask("internalIsGoogleToken", false);

    public override void GoogleLink(Action<string?, string?>? callback)
    {
        if (!Send("internalGoogleLogin")) callback?.Invoke(null, null);
    }

    public override void GoogleLogout(Action<bool>? callback)
    {
        if (!Send("internalGoogleLogout")) callback?.Invoke(false);
    }

    public override void Vibrate(long[] pattern, int repeat)
    {
        if (m_Host.GetBool(VibratingOnKey, true)) Send("Vibrate", pattern, repeat);
    }

    public override void Vibrate(float seconds)
    {
        if (m_Host.GetBool(VibratingOnKey, true)) Send("Vibrate", (long)(seconds * 1000f));
    }

    public override void VibrateCancel() => Send("CancelVibrate");

    public override void FlurryLogEventMap(string category, string type, string value) => Send("internalFlurry", category, type, value);

    // The callback stays with the platform component, which the native layer answers.
    public override void playVideo(Action<bool>? callback) => Send("internalPlayVideo");

    public override bool isVideoAvailable(bool isRoulette) => isRoulette && Ask("internalIsVideoAvailable", false);

    public override void appsFlyerAndFirebase(string eventName, string eventKey, int eventValue)
    {
        Send("internalAppsFlyerLog", eventName, eventKey, eventValue);
        Send("internalFirebaseLog", eventName, eventKey, eventValue);
    }

    internal static string FormatVector(Vector4 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", v.X, v.Y, v.Z, v.W);

    /// <summary>Calls a method without result; false when there is no activity or the call failed.</summary>
    private static bool Send(string method, params object[] args)
    {
        var activity = currentActivity;
        if (activity == null) return false;
        try
        {
            activity.Call(method, args);
            return true;
        }
        catch (Exception e)
        {
            LogCallFailure(method, e);
            return false;
        }
    }

    /// <summary>Calls a method with a result; <paramref name="fallback"/> when there is no activity, no answer or the call failed.</summary>
    private static T Ask<T>(string method, T fallback)
    {
        var activity = currentActivity;
        if (activity == null) return fallback;
        try
        {
            return activity.Call<T>(method) ?? fallback;
        }
        catch (Exception e)
        {
            LogCallFailure(method, e);
            return fallback;
        }
    }

    private static void LogCallFailure(string what, Exception e) =>
        Log.Error("Native call {0} failed: {1}: {2}", what, e.GetType().Name, e.Message);
}
