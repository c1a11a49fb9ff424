using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using GameHall.Framework;

namespace Game;

// Calls from the native layer, delivered by name with one text argument (usually JSON). An empty
// argument means the native side failed. Tokens go to the callbacks only, never to the log.
public partial class PlatformComponent
{
    public void Callback_FacebookLink(string? json)
    {
        var item = ReadJson(json, ClientJson.Default.ThirdPlatformUserItem, nameof(Callback_FacebookLink));
        if (item == null)
        {
            Log.Debug("facebook link failed");
            faceBookLinkCallBack?.Invoke("", "", "");
            return;
        }
        facebookUserItem = item;
        Log.Debug("facebook signed in, id:{0} name:{1}", item.id, item.name);
        faceBookLinkCallBack?.Invoke(item.id, item.token, item.name);
    }

    public void Callback_FacebookLogout(string? json)
    {
        var callback = TakeOnce(ref _onFacebookLogout);
        var item = ReadJson(json, ClientJson.Default.ThirdPlatformUserItem, nameof(Callback_FacebookLogout));
        if (item == null)
        {
            Log.Error("facebook logout failed");
            callback?.Invoke(false);
            return;
        }
        Log.Warning("facebook logged out, id:{0}", item.id);
        callback?.Invoke(true);
    }

    public void Callback_GoogleLink(string? json)
    {
        var item = ReadJson(json, ClientJson.Default.ThirdPlatformUserItem, nameof(Callback_GoogleLink));
        if (item == null)
        {
            Log.Debug("google link failed");
            googleLinkCallBack?.Invoke("", "");
            return;
        }
        googleUserItem = item;
        Log.Debug("google signed in, id:{0}", item.id);
        googleLinkCallBack?.Invoke(item.id, item.token);
    }

    public void Callback_GoogleLogout(string? text) => AnswerLogout(ref _onGoogleLogout, text, "Google Logout failed");

    public void Callback_AppleLink(string? json)
    {
        var item = ReadJson(json, ClientJson.Default.ThirdPlatformUserItem, nameof(Callback_AppleLink));
        if (item == null)
        {
            Log.Debug("apple link failed");
            appleLinkCallBack?.Invoke("", "");
            return;
        }
        Log.Debug("apple signed in, id:{0}", item.id);
        appleLinkCallBack?.Invoke(item.id, item.token);
    }

    public void Callback_AppleLogout(string? text) => AnswerLogout(ref _onAppleLogout, text, "apple logout failed");

    /// <summary>Hands the friends (ids and names; tokens are not passed on) to the stored friends callback.</summary>
    public void Callback_GetFacebookFriends(string? json)
    {
        List<ThirdPlatformUserItem>? result = null;
        if (string.IsNullOrEmpty(json))
        {
            Log.Debug("get facebook friends failed");
        }
        else
        {
            var friends = ReadJson(json, ClientJson.Default.ThirdPlatformFriends, nameof(Callback_GetFacebookFriends));
            if (friends != null)
            {
                result = new List<ThirdPlatformUserItem>();
                foreach (var entry in friends.datas ?? new List<ThirdPlatformUserItem?>())
                {
                    if (entry != null) result.Add(new ThirdPlatformUserItem { id = entry.id, name = entry.name });
                }
            }
        }
        faceBookGetFriendsCallBack?.Invoke(result);
    }

    /// <summary>The video ran to its end; the reward waits until the scripts call <see cref="ConsumeVideoReward"/>.</summary>
    public void OnVideoPlayFinished(string? message = null) =>
        Log.Debug("OnVideoPlayFinished     ToDo    GetRewred!!!  Or  GetPlayingGame  Times!!");

    public void onVideoPlaySkiped(string? message = null) => TakeOnce(ref PlayVideoCallBack)?.Invoke(false);

    public void CallBack_Appsflyer_OnConversionDataSuccess(string? json) { }

    /// <summary>Answers a pending logout once: any text is success, an empty one a logged failure.</summary>
    private static void AnswerLogout(ref Action<bool>? slot, string? text, string failure)
    {
        var callback = TakeOnce(ref slot);
        bool ok = !string.IsNullOrEmpty(text);
        if (!ok) Log.Error(failure);
        callback?.Invoke(ok);
    }

    /// <summary>Reads a native answer; empty, "null" or unreadable text is null (the last logged, without its content).</summary>
    private static T? ReadJson<T>(string? json, JsonTypeInfo<T> type, string where) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException e)
        {
            Log.Error("{0}: unreadable answer from the native layer (line {1}, byte {2})", where, e.LineNumber, e.BytePositionInLine);
            return null;
        }
    }
}
