using System.Diagnostics;
using System.Text.Json;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Text;
using GameHall.Framework;
using GameHall.Framework.Download;
using GameHall.Framework.Network;
using GameHall.Lua;

namespace GameHall.LoadSession;

/// <summary>
/// One client's whole session, run inside that client's own load context (the client's registry and script API
/// are static, so each context holds exactly one client). It boots the client headless over its own data folder
/// against the dev server (which downloads the base content), logs in through the hall's account manager, downloads
/// and loads the dice game, plays rounds, sends a voice message and fetches it back; then it keeps the client
/// running until the host releases it and shuts the world down. Frames are paced to the wall clock, so the stepped
/// clock never runs ahead of the servers' real one.
/// </summary>
public static class SessionDriver
{
    /// <summary>The dice game's type and sub type, and its descriptor module in the game's resource group.</summary>
    private const int DiceGameType = 1, DiceSubType = 1;
    private const string DiceProtoModule = "Dice.Proto.dice_pb";

    /// <summary>Seconds of voice the test microphone gives; recordings of half a second or less are dropped.</summary>
    private const double VoiceSeconds = 1.0;

    private const int LogTailLines = 30;

    /// <summary>
    /// The entry the host calls by reflection: settings as JSON in, <see cref="SessionOutcome"/> as JSON out. Only
    /// types of the base library cross: <paramref name="onStep"/> hears each step as it begins, and the session
    /// waits (stepping frames) for <paramref name="release"/> once it has completed.
    /// </summary>
    public static string Run(string settingsJson, Action<string> onStep, WaitHandle release)
    {
        var settings = JsonSerializer.Deserialize(settingsJson, SessionJson.Default.SessionSettings) ?? throw new ArgumentException("no settings", nameof(settingsJson));
        var outcome = new Session(settings, onStep, release).Run();
        return JsonSerializer.Serialize(outcome, SessionJson.Default.SessionOutcome);
    }

    private sealed class Session
    {
        private readonly SessionSettings m_Settings;
        private readonly Action<string> m_OnStep;
        private readonly WaitHandle m_Release;
        private readonly Queue<string> m_Tail = new();
        private readonly Dictionary<string, double> m_StepStarts = new();
        private readonly Stopwatch m_Clock = Stopwatch.StartNew();
        private HeadlessHost? m_Host;
        private LuaEnv? m_Env;
        private bool m_ScriptLoaded;
        private string m_Step = SessionSteps.Boot;
        private string? m_Failure;
        private long m_Frames;

        public Session(SessionSettings settings, Action<string> onStep, WaitHandle release)
        {
            m_Settings = settings;
            m_OnStep = onStep;
            m_Release = release;
        }

        public SessionOutcome Run()
        {
            EngineLog.EchoToConsole = false;
            EngineLog.MessageReceived += OnLog;
            bool completed = false;
            try
            {
                completed = Play();
            }
            catch (Exception e)
            {
                Fail($"{e.GetType().Name}: {e.Message}");
            }
            var outcome = Describe(completed);
            try
            {
                if (completed) Hold();
            }
            finally
            {
                Shutdown();
            }
            return outcome;
        }

        private bool Play()
        {
            var s = m_Settings;
            Directory.CreateDirectory(s.DataPath);
            var config = BootConfiguration.Load(s.BootConfigPath);
            config.IsDebugMode = true;
            config.Debug.ServerType = ServerType.LocalServer;
            config.Debug.ServerIp = s.ServerAddress;
            config.Framework.TrustAnchorFile = s.CaFile;
            config.Channel.ServiceType = (ServiceType)s.ServiceType;
            config.Channel.Port = s.TcpPort;
            config.Channel.WebSocketPort = s.WebSocketPort;
            config.Channel.TestServerAddress = s.ServerAddress;
            config.Http.Protobuf.Port = s.HttpBridgePort;
            config.Http.GameServer.Port = s.HttpBridgePort;
            config.Http.VoiceServer.Port = s.VoicePort;
            config.Resources.ReadOnlyPath = s.PackedPath;
            config.Resources.TrustedKeys = [s.PublicKey];

            if (s.FontFolder.Length > 0)
            {
                // The face the host remembered for all clients: mapped, not extracted again into this data folder.
                var face = new CjkFontLocator { Cache = new FontFaceCache(s.FontFolder) }.Locate();
                Font.SetDefault(new Font(face.FamilyName, face));
            }
            m_Host = new HeadlessHost(s.FrameSeconds);
            ClientBoot.Start(config, s.DataPath);
            World.Audio.Microphone = new TestMicrophone(Voice((int)(16000 * (VoiceSeconds + 0.5))));

            Begin(SessionSteps.Boot);
            if (!Until(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMenu && HallScriptsReady(), "the hall")) return false;
            Begin(SessionSteps.Hall);
            var baseGroup = GameEntry.Resource!.GetResourceGroup(LuaComponent.BaseGroupName);
            if (baseGroup == null || !baseGroup.Ready) return Fail("the base resource group is not downloaded");
            m_Env = LuaComponent.LuaGlobalEnv!;
            if (!m_Env.DoString(ReadScript(), "LoadSession")) return Fail("the session script did not load");
            m_ScriptLoaded = true;

            Begin(SessionSteps.Login);
            Do($"LoadSession.Login({Quote(s.Phone)}, {Quote(s.Password)}, {s.StartingCoins})");
            if (!Until(() => Lua<bool>("LoadSession.LoginDone()"), "the login")) return false;

            Begin(SessionSteps.GameDownload);
            var gamePlay = GameEntry.GamePlay!;
            if (gamePlay.IsGameResourceDownloaded(DiceGameType, DiceSubType)) return Fail("the dice game is downloaded before it was asked for");
            Do($"LuaCallCS.DownloadGameResource({DiceGameType}, {DiceSubType})");
            if (!Until(() => gamePlay.IsGameResourceDownloaded(DiceGameType, DiceSubType), "the dice game's download")) return false;
            Do($"LuaCallCS.LoadGameResource({DiceGameType}, {DiceSubType})");
            if (!Until(() => gamePlay.IsGameResourceLoaded(DiceGameType, DiceSubType), "the dice game's scripts")) return false;

            Begin(SessionSteps.Dice);
            Do($"LoadSession.StartDice({Quote(DiceProtoModule)}, {s.DiceRoom}, {s.DiceRounds})");
            if (!Until(() => Lua<bool>("LoadSession.DiceDone()"), "the dice rounds")) return false;

            Begin(SessionSteps.Voice);
            Do($"LoadSession.EnterVoice({DiceGameType})");
            if (!Until(() => Lua<bool>("LoadSession.VoiceReady()"), "the voice room's ticket")) return false;
            Do("LoadSession.StartVoice()");
            double until = m_Host.Backend.RealSeconds + VoiceSeconds + 2 * s.FrameSeconds;
            if (!Until(() => m_Host.Backend.RealSeconds >= until, "the recording")) return false;
            Do("LoadSession.SendVoice()");
            if (!Until(() => Lua<bool>("LoadSession.VoiceDone()"), "the voice message")) return false;

            Begin(SessionSteps.Done);
            return CheckFailure();
        }

        /// <summary>The hall's managers are loaded and their protos are in.</summary>
        private static bool HallScriptsReady()
        {
            var env = LuaComponent.LuaGlobalEnv;
            return env != null && env.GetGlobal<bool>("LuaProtoManager.Loaded") && env.GetGlobal("AccountManager") != null
                && env.GetGlobal("LuaHttpManager") != null;
        }

        private void Begin(string step)
        {
            m_Step = step;
            m_StepStarts[step] = m_Clock.Elapsed.TotalSeconds;
            m_OnStep(step);
        }

        /// <summary>Steps paced frames until the condition holds; false on a script-reported failure, a quit or the time-out.</summary>
        private bool Until(Func<bool> condition, string what)
        {
            while (true)
            {
                if (!CheckFailure()) return false;
                if (condition()) return true;
                if (m_Clock.Elapsed.TotalSeconds > m_Settings.TimeoutSeconds) return Fail($"timed out waiting for {what}");
                if (!Frame()) return Fail("the client quit");
            }
        }

        private bool Frame()
        {
            bool running = m_Host!.Step();
            m_Frames++;
            // The next frame starts no earlier than its time on the wall clock; a late one is not made up.
            double due = m_Frames * m_Settings.FrameSeconds - m_Clock.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            else if (due < -1) m_Frames = (long)(m_Clock.Elapsed.TotalSeconds / m_Settings.FrameSeconds);
            return running;
        }

        /// <summary>A completed client stays alive (connected, heartbeating) until the host has measured them all.</summary>
        private void Hold()
        {
            var until = m_Clock.Elapsed + TimeSpan.FromSeconds(m_Settings.HoldSeconds);
            while (!m_Release.WaitOne(0) && m_Clock.Elapsed < until)
            {
                if (!Frame()) break;
            }
        }

        private bool CheckFailure()
        {
            if (m_Failure != null) return false;
            if (!m_ScriptLoaded) return true;
            string? failure = m_Env!.GetGlobal<string>("LoadSession.Failure");
            return failure == null || Fail(failure);
        }

        private bool Fail(string failure)
        {
            m_Failure ??= failure;
            return false;
        }

        private void Do(string code)
        {
            if (!m_Env!.DoString(code, "LoadSession")) Fail("the script call failed: " + code);
        }

        private T? Lua<T>(string expression)
        {
            var results = m_Env!.DoStringWithResults("return " + expression, "LoadSession");
            return results is { Length: > 0 } && results[0] is T value ? value : default;
        }

        private SessionOutcome Describe(bool completed)
        {
            long playerId = 0, coins = 0, voiceId = 0;
            string nickname = "";
            int rounds = 0;
            if (m_ScriptLoaded)
            {
                try
                {
                    var r = m_Env!.DoStringWithResults(
                        "local d, v = LoadSession.Dice or {}, LoadSession.Voice or {} return LoadSession.PlayerId, LoadSession.Nickname, LoadSession.Coins, d.done, v.id",
                        "LoadSession");
                    if (r is { Length: 5 })
                    {
                        playerId = r[0] as long? ?? 0;
                        nickname = r[1] as string ?? "";
                        coins = r[2] as long? ?? 0;
                        rounds = (int)(r[3] as long? ?? 0);
                        voiceId = r[4] as long? ?? 0;
                    }
                }
                catch (Exception e)
                {
                    Fail("reading the session's results: " + e.Message);
                    completed = false;
                }
            }
            string resources = Path.Combine(m_Settings.DataPath, "resources");
            return new SessionOutcome
            {
                Completed = completed && m_Failure == null,
                Step = m_Step,
                Failure = m_Failure ?? (completed ? null : "stopped in " + m_Step),
                PlayerId = playerId,
                Nickname = nickname,
                Coins = coins,
                Rounds = rounds,
                VoiceId = voiceId,
                StoredPhone = GameEntry.Setting?.GetString(Constant.Setting.AccountPhoneNo) ?? "",
                ResourceFiles = Directory.Exists(resources) ? Directory.GetFiles(resources, "*", SearchOption.AllDirectories).Length : 0,
                StepStarts = new Dictionary<string, double>(m_StepStarts),
                LuaBytes = m_Env is { IsDisposed: false } env ? env.MemoryBytes : 0,
                Frames = m_Frames,
                Seconds = m_Clock.Elapsed.TotalSeconds,
                LogTail = completed && m_Failure == null ? [] : TailLines(),
            };
        }

        /// <summary>Ends the world (its channel, downloads, Lua state), the log file and the host, so the context can go.</summary>
        private void Shutdown()
        {
            try
            {
                World.Reset(new WorldOptions { PersistentDataPath = m_Settings.DataPath });
            }
            finally
            {
                if (Log.Helper is IDisposable fileLog) fileLog.Dispose();
                Log.SetHelper(null);
                EngineLog.MessageReceived -= OnLog;
                m_Host?.Dispose();
                m_Host = null;
                m_Env = null;
            }
        }

        private void OnLog(string message, string stackTrace, LogType type)
        {
            lock (m_Tail)
            {
                m_Tail.Enqueue(message);
                if (m_Tail.Count > LogTailLines) m_Tail.Dequeue();
            }
        }

        private string[] TailLines()
        {
            lock (m_Tail) return m_Tail.ToArray();
        }
    }

    private static string ReadScript()
    {
        using var stream = typeof(SessionDriver).Assembly.GetManifestResourceStream("SessionDriver.lua")
            ?? throw new InvalidOperationException("the session script is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A Lua string literal.</summary>
    private static string Quote(string text) =>
        "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal) + "\"";

    /// <summary>A second and a half of a changing tone, so the compressed recording is not trivially small.</summary>
    private static float[] Voice(int n)
    {
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = 0.8f * MathF.Sin(i * 0.05f) * MathF.Sin(i * 0.0007f);
        return samples;
    }
}
