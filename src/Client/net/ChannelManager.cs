using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Network;

namespace Game;

/// <summary>The client's channels to its servers; today the one main channel.</summary>
public static class ChannelManager
{
    /// <summary>Who is logged in on the main channel, as the scripts report it.</summary>
    public enum LoginState
    {
        none = 1,
        loginin = 2,
        loginout = 3,
    }

    /// <summary>
    /// The main channel to the game server: where it connects, its helper, the dispatch of decoded
    /// server messages, the login state and the reactions the helper's network events call. Made on
    /// the first entry into the connect procedure and kept for the run; a world reset forgets it
    /// (the framework's channel goes with the world).
    /// </summary>
    public static class ChannelMain
    {
        public const string ChannelName = "ChannelMain";

        public const string GameCSFuncManagerLuaName = LuaComponent.GameCSFuncManagerLuaName;
        public const string GameCSFuncManagerClassName = LuaComponent.GameCSFuncManagerClassName;
        public const string LuaHttpManagerLuaName = "Manager.LuaHttpManager";
        public const string LuaHttpManagerClassName = "LuaHttpManager";

        /// <summary>The answer kind whose text is a voice envelope.</summary>
        public const int VoiceResponseType = 3;

        /// <summary>Scaled seconds between a lost connection and the next attempt.</summary>
        public const float ReconnectDelaySeconds = 2.0f;

        private static readonly Random s_Random = new();

        private static INetworkChannel? m_Channel;
        private static NetworkChannelHelper? m_NetworkChannelHelper;
        private static IPHostEntry? m_HostEntry;
        private static string? m_ResolveFailure;
        private static ServiceType m_ServiceType = ServiceType.Tcp;
        private static LoginState loginState = LoginState.none;
        private static SCEventPool? SCEvenPool;
        private static object? luaHttpHandlerTable;

        static ChannelMain() => World.AddResetHandler(Reset);

        /// <summary>Where to connect (ports, test server address, service type); set from the boot configuration.</summary>
        public static ChannelSettings Settings { get; set; } = new();

        /// <summary>
        /// Starts an asynchronous name resolution; the system resolver unless replaced (tests resolve
        /// names of their own to loopback).
        /// </summary>
        public static Func<string, Task<IPHostEntry>> Resolver { get; set; } = Dns.GetHostEntryAsync;

        public static INetworkChannel? Channel => m_Channel;

        public static NetworkChannelHelper? Helper => m_NetworkChannelHelper;

        public static ServiceType ServiceType => m_ServiceType;

        public static LoginState CurrentLoginState => loginState;

        /// <summary>The resolved addresses of the game server, or null.</summary>
        public static IPHostEntry? HostEntry => Volatile.Read(ref m_HostEntry);

        /// <summary>Reads the service type, then makes the helper, the channel and the message pool once each.</summary>
        public static void InitChannelMain()
        {
            m_ServiceType = Settings.ServiceType ?? (ServiceType)(GameEntry.Base?.NetworkType ?? 0);
            Log.Error("InitChannelMain m_ServiceType:{0}", m_ServiceType);
            m_NetworkChannelHelper ??= new NetworkChannelHelper();
            if (m_Channel == null)
            {
                var network = GameEntry.Network;
                if (network == null) Log.Error("Network component is invalid; the main channel can not be made.");
                else m_Channel = network.CreateNetworkChannel(ChannelName, m_ServiceType, m_NetworkChannelHelper);
            }
            SCEvenPool ??= new SCEventPool(HandleDefault);
        }

        /// <summary>True when no name resolution is needed or its answer is in.</summary>
        public static bool HasGetHostEntry() =>
            ServerType != GameHall.Framework.ServerType.NormalServer || m_ServiceType == ServiceType.WebSocket || HostEntry != null;

        public static void SetHostEntry(IPHostEntry? entry) => Volatile.Write(ref m_HostEntry, entry);

        public static string GetHostName() => GameEntry.BuiltinData?.BuildInfo?.ServerDns ?? string.Empty;

        public static string GetHttpHostName() => GetHostName();

        /// <summary>
        /// Starts resolving the game server's name. The callback runs on a worker thread and only stores
        /// its outcome; a failure is logged by the main thread's next <see cref="PollHostEntry"/>. False
        /// when the resolution could not even start (also logged).
        /// </summary>
        public static bool BeginGetHostEntry()
        {
            string hostName = GetHostName();
            Task<IPHostEntry> resolution;
            try
            {
                resolution = Resolver(hostName) ?? throw new InvalidOperationException("the resolver returned no task");
            }
            catch (Exception e)
            {
                SetHostEntry(null);
                Log.Error("GetHostEntryCallback exception: " + e.Message);
                return false;
            }
            resolution.ContinueWith(GetHostEntryCallback, TaskScheduler.Default);
            return true;
        }

        private static void GetHostEntryCallback(Task<IPHostEntry> task)
        {
            if (task.IsCompletedSuccessfully && task.Result is { } entry && UsableAddresses(entry).Length > 0)
            {
                SetHostEntry(entry);
                return;
            }
            string reason = task.Exception?.GetBaseException().Message
                ?? (task.IsCanceled ? "the resolution was cancelled" : "no IPv4 or IPv6 address");
            // A late failure must not throw away the addresses another resolution already delivered.
            Volatile.Write(ref m_ResolveFailure, reason);
        }

        /// <summary>Main thread: logs a failed resolution once; true when addresses are known.</summary>
        public static bool PollHostEntry()
        {
            string? failure = Interlocked.Exchange(ref m_ResolveFailure, null);
            if (failure != null) Log.Error("GetHostEntryCallback exception:" + failure);
            return HasGetHostEntry();
        }

        /// <summary>The address to connect to, by server type and service type.</summary>
        public static string GetConnectIp()
        {
            var serverType = ServerType;
            switch (serverType)
            {
                case GameHall.Framework.ServerType.NormalServer:
                    if (m_ServiceType == ServiceType.WebSocket) return "wss://www." + GetHostName();
                    var entry = HostEntry ?? throw new InvalidOperationException("ChannelMain m_HostEntry==null!");
                    var addresses = UsableAddresses(entry);
                    if (addresses.Length == 0) throw new InvalidOperationException("ChannelMain m_HostEntry==null!");
                    for (int i = 0; i < addresses.Length; i++) Log.Debug(" ip" + i + " =" + addresses[i]);
                    return addresses[s_Random.Next(addresses.Length)].ToString();
                case GameHall.Framework.ServerType.LocalServer:
                    return m_ServiceType == ServiceType.WebSocket ? "ws://" + ServerIp : ServerIp;
                case GameHall.Framework.ServerType.TestServer:
                    return m_ServiceType == ServiceType.WebSocket ? "ws://" + Settings.TestServerAddress : Settings.TestServerAddress;
                default:
                    throw new InvalidOperationException("GameEntry.Base.ServerType invalid:" + serverType);
            }
        }

        public static int GetConnectPort()
        {
            var serverType = ServerType;
            return serverType switch
            {
                GameHall.Framework.ServerType.NormalServer => m_ServiceType == ServiceType.WebSocket ? Settings.SecureWebSocketPort : Settings.Port,
                GameHall.Framework.ServerType.LocalServer or GameHall.Framework.ServerType.TestServer =>
                    m_ServiceType == ServiceType.WebSocket ? Settings.WebSocketPort : Settings.Port,
                _ => throw new InvalidOperationException("GameEntry.Base.ServerType invalid:" + serverType),
            };
        }

        /// <summary>
        /// Connects (or reconnects) the channel to the endpoint of the settings. An endpoint that cannot
        /// be had (no addresses yet, a server address that is no IP address) fails the attempt through
        /// the channel, so it comes back as the channel's connect error like any other failed connect and
        /// the error's reaction retries after the reconnect pause.
        /// </summary>
        public static void Connect()
        {
            var channel = m_Channel;
            if (channel == null)
            {
                Log.Error("ChannelMain is not initialized; can not connect.");
                return;
            }
            try
            {
                string ip = GetConnectIp();
                int port = GetConnectPort();
                if (m_ServiceType == ServiceType.WebSocket)
                {
                    string url = string.Format("{0}:{1}", ip, port);
                    Log.Info("Prepare to connect. url: {0}", url);
                    channel.Connect(url);
                    return;
                }
                Log.Info("Connect ip:{0}, port:{1}", ip, port);
                if (!IPAddress.TryParse(ip, out var address) ||
                    address.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
                    throw new InvalidOperationException($"'{ip}' is not an IPv4 or IPv6 address.");
                // Addresses of the normal server come from its name, and its certificate carries that name.
                string? tlsHostName = ServerType == GameHall.Framework.ServerType.NormalServer ? GetHostName() : null;
                channel.Connect(address, port, tlsHostName);
            }
            catch (InvalidOperationException e)
            {
                if (ServerType == GameHall.Framework.ServerType.NormalServer && m_ServiceType != ServiceType.WebSocket && HostEntry == null)
                    BeginGetHostEntry();
                // Not StartReconnectTimer here: called from the reconnect timer's own callback, the new
                // timer would be dropped with the old one's key and the retries would end.
                channel.FailConnect(e.Message);
            }
        }

        public static void LoginSuccess()
        {
            if (m_NetworkChannelHelper != null) m_NetworkChannelHelper.CanSendHeartbeat = true;
            loginState = LoginState.loginin;
        }

        public static void LoginOut()
        {
            if (m_NetworkChannelHelper != null) m_NetworkChannelHelper.CanSendHeartbeat = false;
            loginState = LoginState.loginout;
        }

        public static void RegisterSCMsgHandle1(int MsgId, EventHandler<SCMessage> action)
        {
            SCEvenPool ??= new SCEventPool(HandleDefault);
            SCEvenPool.Subscribe(MsgId, action);
        }

        public static void UnregisterSCMsgHandle1(int MsgId, EventHandler<SCMessage> action) => SCEvenPool?.Unsubscribe(MsgId, action);

        /// <summary>Hands a decoded server message to the handlers of its id at once, else to <see cref="HandleDefault"/>.</summary>
        public static void HandleSCMsg(object? sender, SCMessage scMessage)
        {
            SCEvenPool ??= new SCEventPool(HandleDefault);
            SCEvenPool.FireNow(sender, scMessage);
        }

        public static void HandleDefault(object? sender, SCMessage scMessage)
        {
            if (scMessage.Id != Constant.CSMsg.SC_HEART_BEAT) Log.Debug("Event '{0}' no handler.", scMessage.Id);
        }

        /// <summary>A server message that came over HTTP joins the receive queue as if it had arrived on the channel.</summary>
        public static void HandleHttpTcpReponse(NetMessage netMessage)
        {
            ArgumentNullException.ThrowIfNull(netMessage);
            Log.Error("HandleHttpTcpReponse MsgId:{0} TransId:{1} PacketLength:{2}",
                netMessage.Id, netMessage.TransId, netMessage.headerBase.PacketLength);
            if (m_Channel != null) m_Channel.EnqueueReceivedPacket(netMessage);
            else Log.Warning("HandleHttpTcpReponse: the main channel is not made; message {0} is dropped.", netMessage.Id);
        }

        /// <summary>An HTTP answer for the scripts: a voice answer (type 3) unpacked from its envelope, any other as its text.</summary>
        public static void HandleHttpReponse(int type, string? resp_json)
        {
            Log.Error("HandleHttpReponse type:{0}", type);
            if (string.IsNullOrEmpty(resp_json)) return;
            var calls = ScriptCalls.Current;
            luaHttpHandlerTable ??= calls?.GetClassTable(LuaHttpManagerLuaName, LuaHttpManagerClassName);
            var table = luaHttpHandlerTable;
            if (calls == null || table == null) return;
            if (type != VoiceResponseType)
            {
                calls.CallFunction(table, "HandleHttpResponse", type, resp_json);
                return;
            }
            SCHttpVoice voice;
            try
            {
                voice = SCHttpVoice.Parse(resp_json);
            }
            catch (JsonException e)
            {
                Log.Error("HandleHttpReponse voice answer is not a voice envelope: {0}", e.Message);
                return;
            }
            calls.CallFunction(table, "HandleHttpVoiceResponse", voice.uid ?? string.Empty, voice.voice_id, voice.voice_bytes ?? string.Empty, voice.frequency);
        }

        /// <summary>Reconnected outside the connect procedure: "Relogin" when logged in, else "HideReconnectForm".</summary>
        public static void CallRelogin()
        {
            string function = loginState == LoginState.loginin ? "Relogin" : "HideReconnectForm";
            ScriptCalls.CallTableFunction(GameCSFuncManagerLuaName, GameCSFuncManagerClassName, function);
        }

        public static void ShowReconnectForm() =>
            ScriptCalls.CallTableFunction(GameCSFuncManagerLuaName, GameCSFuncManagerClassName, "ShowReconnectForm");

        /// <summary>Arms (or re-arms) the one reconnect timer: due <see cref="ReconnectDelaySeconds"/> of scaled time from now.</summary>
        public static void StartReconnectTimer()
        {
            var timer = GameEntry.Timer;
            if (timer == null)
            {
                // Connecting at once instead could recurse through a failing connect without end.
                Log.Error("Timer component is invalid; the main channel can not schedule its reconnect.");
                return;
            }
            timer.SchedulerManager.StartTimer(new TimeUtil.Scheduler(TimeUtil.SchedulerType.Reconnect, 0, ReconnectDelaySeconds, ReconnectCallback, null));
        }

        public static void ReconnectCallback(object? userdata)
        {
            Log.Error("ChannelMain ReconnectCallback");
            Connect();
        }

        private static GameHall.Framework.ServerType ServerType => GameEntry.Base?.ServerType ?? GameHall.Framework.ServerType.NormalServer;

        private static string ServerIp => GameEntry.Base?.ServerIp ?? string.Empty;

        private static IPAddress[] UsableAddresses(IPHostEntry entry) =>
            (entry.AddressList ?? Array.Empty<IPAddress>())
            .Where(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            .ToArray();

        /// <summary>A new world has no channel: forget this run's channel, helper, addresses, login and tables.</summary>
        private static void Reset()
        {
            m_Channel = null;
            m_NetworkChannelHelper = null;
            Volatile.Write(ref m_HostEntry, null);
            Volatile.Write(ref m_ResolveFailure, null);
            m_ServiceType = ServiceType.Tcp;
            loginState = LoginState.none;
            SCEvenPool = null;
            luaHttpHandlerTable = null;
            Settings = new ChannelSettings();
            Resolver = Dns.GetHostEntryAsync;
        }
    }
}
