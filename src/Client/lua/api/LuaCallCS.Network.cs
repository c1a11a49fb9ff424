using GameHall.Framework;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>This part sends protocol messages on the main channel or over HTTP, and free JSON requests.</summary>
public static partial class LuaCallCS
{
    /// <summary>Builds the client message (a fresh transaction id) and queues it on the main channel.</summary>
    [LuaExport]
    private static void SendProtoImpl(int msgId, byte[] content)
    {
        var message = NetSerializeUtil.GetCSNetMsg(msgId, content);
        var helper = ChannelManager.ChannelMain.Helper;
        if (helper == null)
        {
            Log.Error("LuaCallCS.SendProto: the main channel is not made yet; message {0} is dropped.", msgId);
            return;
        }
        helper.SendMessage(message);
    }

    /// <summary>Builds the same message and posts it over the HTTP bridge for the user; the answer arrives like a channel message.</summary>
    [LuaExport]
    private static void SendProtoHttpImpl(string uid, int msgId, byte[] content)
    {
        var message = NetSerializeUtil.GetCSNetMsg(msgId, content);
        var http = GameEntry.Http;
        if (http == null)
        {
            Log.Error("LuaCallCS.SendProtoHttp: the HTTP component is invalid; message {0} is dropped.", msgId);
            return;
        }
        http.RequestHttpProtobuf(message, uid);
    }

    /// <summary>A JSON request to an API of the game server; the answer reaches "LuaHttpManager".</summary>
    [LuaExport]
    private static void RequestHttpOtherGameServerImpl(string http_api, string request_json)
    {
        var http = GameEntry.Http;
        if (http == null) Log.Error("LuaCallCS.RequestHttpOtherGameServer: the HTTP component is invalid.");
        else http.RequestHttpOtherGameServer(http_api, request_json);
    }

    /// <summary>A JSON request to an API of the voice server; the answer reaches "LuaHttpManager".</summary>
    [LuaExport]
    private static void RequestHttpOtherVoiceServerImpl(string http_api, string request_json)
    {
        var http = GameEntry.Http;
        if (http == null) Log.Error("LuaCallCS.RequestHttpOtherVoiceServer: the HTTP component is invalid.");
        else http.RequestHttpOtherVoiceServer(http_api, request_json);
    }
}
