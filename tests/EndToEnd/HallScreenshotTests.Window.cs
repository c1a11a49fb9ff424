using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Resources;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.TestSupport;
using GameHall.TestSupport.Http;
using GameHall.Tests.Desktop;
using Raylib_cs;

namespace GameHall.Tests;

/// <summary>The window runs of <see cref="HallScreenshotTests"/>: servers, configurations, the client process, the pointer, the probe.</summary>
public sealed partial class HallScreenshotTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly ContentFolders.TempFolder m_Folder = ContentFolders.NewTemp();
    private readonly List<DevGameServer> m_Servers = new();
    private readonly List<NginxServer> m_Nginx = new();
    private DevGameServer? m_Server;
    private string m_Config = "", m_Trust = "", m_ContentRoot = "";

    public async Task InitializeAsync()
    {
        if (new InputDriverFactAttribute().Skip != null) return;
        string root = EditorContent.Prepare(Path.Combine(m_Folder.Path, "content"));
        m_Server = new DevGameServer(DevServerOptions.Ephemeral());
        await m_Server.StartAsync();
        string ca = Path.Combine(m_Folder.Path, "ca.pem");
        await File.WriteAllTextAsync(ca, m_Server.CertificateAuthority!.CaCertificatePem);
        m_Trust = ca;
        m_ContentRoot = root;
        // Editor resource mode: the hall read from the content folder, every game at hand.
        m_Config = await WriteConfig("boot.json", m_Server, ca, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        });
    }

    /// <summary>
    /// The shipped configuration pointed at a local server, with the debug test account filling the login form (so one
    /// click on its button logs in; a new account on a fresh server), and changed by <paramref name="change"/>.
    /// </summary>
    private async Task<string> WriteConfig(string name, DevGameServer server, string trustAnchor, Action<BootConfiguration> change)
    {
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        config.IsDebugMode = true;
        config.Debug.ServerType = ServerType.LocalServer;
        config.Debug.ServerIp = "127.0.0.1";
        config.Framework.TrustAnchorFile = trustAnchor;
        config.Channel.Port = server.TcpPort;
        config.Http.Protobuf.Port = config.Http.GameServer.Port = server.HttpBridgePort;
        config.Http.VoiceServer.Port = server.VoicePort;
        config.Builtin.BuildInfo = config.Resolve(config.Builtin.BuildInfo)!;
        config.Builtin.DefaultDictionary = config.Resolve(config.Builtin.DefaultDictionary)!;
        config.Builtin.LaunchForm = config.Resolve(config.Builtin.LaunchForm)!;
        config.Builtin.DialogForm = config.Resolve(config.Builtin.DialogForm)!;
        config.Resources.ReadOnlyPath = config.Resolve(config.Resources.ReadOnlyPath)!;
        config.Debug.PlayerIdType = PlayerIdType.TestId;
        config.TestAccount.Phno = TestPhone;
        config.TestAccount.Token = "window-run";
        change(config);
        string path = Path.Combine(m_Folder.Path, name);
        await File.WriteAllTextAsync(path, JsonSerializer.Serialize(config, new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            Converters = { new JsonStringEnumConverter() },
            WriteIndented = true,
        }));
        return path;
    }

    /// <summary>
    /// A deployment as players get it: the content built into signed resource groups, a second dev server announcing
    /// them, and a configuration that downloads them (base content at start, each game on its first visit). With a
    /// rate, the files come from nginx at that many bytes a second, slow enough to see a download on screen.
    /// </summary>
    private async Task<(DevGameServer Server, string Config)> Deployment(string name, long bytesPerSecond = 0)
    {
        string out_ = Path.Combine(m_Folder.Path, name);
        var errors = GameHall.ContentBuilder.Resources.ResourceBuilder.Build(ContentFolders.Content, out_, new GameHall.ContentBuilder.Resources.BuildOptions(), out var build);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        string remote = Path.Combine(out_, "remote");
        var options = DevServerOptions.Ephemeral() with { ResourceDirectory = remote };
        string? nginxCa = null;
        if (bytesPerSecond > 0)
        {
            Assert.True(NginxServer.IsInstalled, "nginx is not installed (Debian package nginx, listed in .ci/packages)");
            var nginx = NginxServer.Start(remote, limitRate: bytesPerSecond);
            m_Nginx.Add(nginx);
            nginxCa = nginx.CaFile;
            options = options with
            {
                ResourceDirectory = null,
                VersionCheck = VersionCheckFile.WithDefaultPrefix(VersionCheckFile.Load(Path.Combine(out_, VersionCheckFile.FileName)), nginx.BaseUri),
            };
        }
        var server = new DevGameServer(options);
        m_Servers.Add(server);
        await server.StartAsync();
        string ca = nginxCa ?? Path.Combine(m_Folder.Path, name + "-ca.pem");
        if (nginxCa == null) await File.WriteAllTextAsync(ca, server.CertificateAuthority!.CaCertificatePem);
        string config = await WriteConfig(name + ".json", server, ca, c =>
        {
            c.Resources.ReadOnlyPath = Path.Combine(out_, "packed");
            c.Resources.TrustedKeys = new List<string> { build!.PublicKey };
        });
        return (server, config);
    }

    public async Task DisposeAsync()
    {
        foreach (var nginx in m_Nginx) nginx.Dispose();
        foreach (var server in m_Servers) await server.DisposeAsync();
        if (m_Server != null) await m_Server.DisposeAsync();
        m_Folder.Dispose();
    }

    /// <summary>The client in its window until the log has every line and the screen has settled; then interrupted (Ctrl+C), which saves the shot.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process m_Process;
        private readonly Task<string> m_Output, m_Error;

        private readonly string m_Data;

        /// <summary>
        /// The client built beside the tests, or the executable <paramref name="executable"/> (the native client); without
        /// a display it runs headless and <paramref name="shot"/> is not taken.
        /// </summary>
        public WindowRun(string? display, string config, string data, string? shot, string? executable = null)
        {
            m_Data = data;
            Log = Path.Combine(data, "current.log");
            // Through env, which gives Ctrl+C back its default: a test run started in the background of a
            // non-interactive shell ignores SIGINT, the child would inherit that, and the runtime would keep it.
            var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var client = executable != null ? new[] { executable } : new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "gamehall.dll") };
            var view = display != null ? new[] { "--screenshot", shot! } : new[] { "--headless" };
            foreach (var a in client.Prepend("--default-signal=INT").Concat(new[] { "--config", config, "--data-dir", data }).Concat(view))
                start.ArgumentList.Add(a);
            if (display != null) start.Environment["DISPLAY"] = display;
            else start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            m_Process = Process.Start(start)!;
            m_Output = m_Process.StandardOutput.ReadToEndAsync();
            m_Error = m_Process.StandardError.ReadToEndAsync();
        }

        public string Log { get; }

        private string LogText()
        {
            try
            {
                using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }

        /// <summary>A float the client has saved in its preferences (read from the file as it stands), or null.</summary>
        public float? SavedFloat(string key)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(m_Data, GameHall.Engine.PreferenceStore.FileName)));
                return doc.RootElement.TryGetProperty(key, out var entry) && entry.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Number
                    ? value.GetSingle() : null;
            }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
        }

        /// <summary>Whether the log holds the line.</summary>
        public bool Logged(string line) => LogText().Contains(line, StringComparison.Ordinal);

        public string LogTail(int lines = 30) => string.Join('\n', LogText().Split('\n').TakeLast(lines));

        /// <summary>How many times the log holds the line.</summary>
        public int Count(string line) => Regex.Count(LogText(), Regex.Escape(line));

        /// <summary>The log as it stands.</summary>
        public string Text => LogText();

        /// <summary>A second of frames, for a click's answer that writes no line (a form closing) to be drawn.</summary>
        public void Settle() => Thread.Sleep(1000);

        /// <summary>
        /// Waits until the condition (on the servers' side, or in the client's files) holds, then a little longer for the
        /// frames to draw. Answers whether it held; past <paramref name="within"/> (<see cref="Patience"/>) it throws
        /// unless told not to.
        /// </summary>
        public bool WaitUntil(Func<bool> condition, string what, TimeSpan? within = null, bool throwOnTimeout = true)
        {
            var deadline = DateTime.UtcNow + (within ?? Patience);
            while (!condition())
            {
                if (m_Process.HasExited) throw new Xunit.Sdk.XunitException($"gamehall exited ({m_Process.ExitCode}) before {what}\n{m_Output.Result}\n{m_Error.Result}");
                if (DateTime.UtcNow > deadline)
                {
                    if (!throwOnTimeout) return false;
                    throw new TimeoutException($"no {what} within {within ?? Patience}; log tail:\n{LogTail()}");
                }
                Thread.Sleep(100);
            }
            Thread.Sleep(1000);
            return true;
        }

        /// <summary>Waits until the log holds each line after the ones already seen, then a little longer for the frames to draw.</summary>
        public void WaitFor(params string[] lines)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!lines.All(LogText().Contains))
            {
                if (m_Process.HasExited) throw new Xunit.Sdk.XunitException($"gamehall exited ({m_Process.ExitCode}) before '{string.Join("', '", lines)}'\n{m_Output.Result}\n{m_Error.Result}");
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"no '{string.Join("', '", lines)}' in the log within {Patience}; log:\n{LogText()}");
                Thread.Sleep(100);
            }
            // A form opens over a frame or two and fades nothing in; a second of frames is plenty to show it.
            Thread.Sleep(1000);
        }

        public void Interrupt()
        {
            Tool("kill", "-INT", m_Process.Id.ToString());
            if (!m_Process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                m_Process.Kill(entireProcessTree: true);
                m_Process.WaitForExit();
                throw new TimeoutException($"gamehall did not stop on Ctrl+C\n{m_Output.Result}\n{m_Error.Result}\nlog tail:\n{string.Join('\n', LogText().Split('\n').TakeLast(30))}");
            }
            Assert.True(m_Process.ExitCode == 0, $"exit {m_Process.ExitCode}\n{m_Output.Result}\n{m_Error.Result}");
        }

        public void Dispose()
        {
            if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
            m_Process.Dispose();
        }
    }

    private static void Tool(string tool, params string[] args) => ToolOn(null, tool, args);

    private static void ToolOn(string? display, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)) && process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {error}");
    }

    /// <summary>A press at one point of the window, a move to another over a few steps, a release there.</summary>
    private static void DragAt(string display, Vector2 from, Vector2 to)
    {
        var args = new List<string> { "search", "--sync", "--name", "GameHall", "mousemove", "--window", "%1", ((int)from.X).ToString(), ((int)from.Y).ToString(),
            "sleep", "0.3", "mousedown", "1" };
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            args.AddRange(new[] { "sleep", "0.1", "mousemove", "--window", "%1", ((int)p.X).ToString(), ((int)p.Y).ToString() });
        }
        args.AddRange(new[] { "sleep", "0.3", "mouseup", "1" });
        ToolOn(display, "xdotool", args.ToArray());
    }

    /// <summary>A press at a point of the window, kept down (the shot is taken while it is held).</summary>
    private static void HoldAt(string display, Vector2 point) =>
        ToolOn(display, "xdotool", "search", "--sync", "--name", "GameHall", "mousemove", "--window", "%1", ((int)point.X).ToString(), ((int)point.Y).ToString(),
            "sleep", "0.3", "mousedown", "1");

    /// <summary>A press and, a few frames later, a release at a point of the client's window.</summary>
    private static void ClickAt(string display, Vector2 point) =>
        ToolOn(display, "xdotool", "search", "--sync", "--name", "GameHall", "mousemove", "--window", "%1", ((int)point.X).ToString(), ((int)point.Y).ToString(),
            "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    /// <summary>
    /// Plays the headless client (same configuration, its own data folder) with the bot and answers where the objects
    /// it was asked about are: each one's rectangle, its centre checked to be on top there (where a click lands).
    /// </summary>
    private Dictionary<string, Rect> Probe(Action<HallBot, Func<string, Vector2>> play)
    {
        var places = new Dictionary<string, Rect>(StringComparer.Ordinal);
        using var client = new ClientHarness(configPath: m_Config);
        var bot = new HallBot(client);
        play(bot, path =>
        {
            var centre = bot.WaitClickable(path);
            places[path] = bot.Get(path).RectTransform!.ScreenRect;
            return centre;
        });
        return places;
    }

    /// <summary>
    /// The probe's way into the hall: its own account typed over the test account (a game it starts is then not one a
    /// window run would resume), the login button, the notice board that a first login brings up closed.
    /// </summary>
    private static void ProbeLogIn(HallBot bot, Func<string, Vector2> place)
    {
        place("UILoginForm/Panel/Login");
        bot.TypeInto("UILoginForm/Panel/Phone", "13900000069");
        bot.Click("UILoginForm/Panel/Login");
        bot.WaitFor("UIHallForm/Games");
        bot.WaitGone("UILoginForm");
        place("UINoticeForm/Panel/Close");
        bot.Click("UINoticeForm/Panel/Close");
        bot.WaitGone("UINoticeForm");
    }

    private static bool Near(Color c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>Pixels of a region that are near white: text.</summary>
    private static int WhitePixels(Screenshot image, int x, int y, int width, int height)
    {
        int count = 0;
        for (int py = y; py < y + height; py++)
        for (int px = x; px < x + width; px++)
        {
            Color c = image[px, py];
            if (c.R > 200 && c.G > 200 && c.B > 200) count++;
        }
        return count;
    }

    /// <summary>Pixels of a region that are gold: warm, bright yellow (stakes, coins).</summary>
    private static int GoldPixels(Screenshot image, int x, int y, int width, int height)
    {
        int count = 0;
        for (int py = y; py < y + height; py++)
        for (int px = x; px < x + width; px++)
        {
            Color c = image[px, py];
            if (c.R > 180 && c.G > 140 && c.B < 140 && c.R - c.B > 80) count++;
        }
        return count;
    }

    /// <summary>Pixels of a region that are far from the region's most common colour: text or marks on a button.</summary>
    private static int Brightish(Screenshot image, int x, int y, int width, int height)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (int py = y; py < y + height; py++)
        for (int px = x; px < x + width; px++)
        {
            Color c = image[px, py];
            var key = (c.R / 16, c.G / 16, c.B / 16);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var (r, g, b) = counts.MaxBy(kv => kv.Value).Key;
        int far = 0;
        for (int py = y; py < y + height; py++)
        for (int px = x; px < x + width; px++)
        {
            Color c = image[px, py];
            if (Math.Abs(c.R / 16 - r) + Math.Abs(c.G / 16 - g) + Math.Abs(c.B / 16 - b) >= 6) far++;
        }
        return far;
    }

    private string Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("GAMEHALL_SAVE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
        return shot;
    }

    /// <summary>
    /// The hall opens with the login form; its button logs in with the filled-in test account. A first login on the
    /// machine brings the notice board up; closed unless <paramref name="keepNotices"/>.
    /// </summary>
    private static void LogIn(WindowRun run, string display, Dictionary<string, Rect> places, bool keepNotices = false)
    {
        run.WaitFor("ProcedureMenu OnEnter!", "LuaOpenForm:UILoginForm");
        ClickAt(display, places["UILoginForm/Panel/Login"].Center);
        run.WaitFor("LuaOpenForm:UIHallForm", "LuaOpenForm:UINoticeForm");
        if (keepNotices) return;
        ClickAt(display, places["UINoticeForm/Panel/Close"].Center);
        run.Settle();
    }

}
