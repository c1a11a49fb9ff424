using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Framework;
using GameHall.Tests.Desktop;
using Raylib_cs;

namespace GameHall.Tests;

/// <summary>
/// The hall and a game as the window shows them: <c>gamehall</c> under a private Xvfb against the dev server, the
/// player clicking with the real pointer (xdotool), each scene read back from the screenshot saved when the client
/// is interrupted. With GAMEHALL_SAVE_SCREENSHOTS=DIR the two pictures are kept there (docs/screenshots).
/// </summary>
public sealed class HallScreenshotTests : IAsyncLifetime
{
    // Where the hall form puts the gomoku game's button (the second of two, 360 px apart, around the centre of
    // "Games" at 40 px below the middle) and the game form its back button, in the 1280x720 window.
    private const int GomokuButtonX = 640 + 180, GomokuButtonY = 360 + 40;
    // The gomoku board's centre point (7,7) and the spacing of its points.
    private const int BoardCentreX = 640 - 150, BoardCentreY = 360 + 48, PointSpacing = 38;

    private static int PointX(int x) => BoardCentreX + (x - 7) * PointSpacing;

    private static int PointY(int y) => BoardCentreY + (y - 7) * PointSpacing;

    // The player's moves of a game the server's opponent loses (see GomokuPlayTests): five from (8,3) to (4,7).
    private static readonly (int X, int Y)[] s_WinningMoves =
        { (4, 4), (5, 4), (4, 6), (3, 5), (2, 6), (7, 5), (5, 6), (7, 6), (6, 5), (7, 4), (8, 3), (4, 7) };
    private const int BackButtonX = 32 + 108, BackButtonY = 48;
    // The login form's button: the centred 560 px panel starts at 80, the button spans 356..428 inside it.
    private const int LoginButtonX = 640, LoginButtonY = 80 + 392;
    // The notice board's close button: the 960 x 620 panel centred, the button 628 in and 536 down.
    private const int NoticeCloseX = 160 + 628 + 150, NoticeCloseY = 50 + 536 + 32;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly ContentFolders.TempFolder m_Folder = ContentFolders.NewTemp();
    private DevGameServer? m_Server;
    private string m_Config = "";

    public async Task InitializeAsync()
    {
        if (new InputDriverFactAttribute().Skip != null) return;
        string root = EditorContent.Prepare(Path.Combine(m_Folder.Path, "content"));
        m_Server = new DevGameServer(DevServerOptions.Ephemeral());
        await m_Server.StartAsync();
        string ca = Path.Combine(m_Folder.Path, "ca.pem");
        await File.WriteAllTextAsync(ca, m_Server.CertificateAuthority!.CaCertificatePem);

        // The shipped configuration pointed at the local server, reading the hall in editor resource mode.
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        config.IsDebugMode = true;
        config.Debug.ServerType = ServerType.LocalServer;
        config.Debug.ServerIp = "127.0.0.1";
        config.Framework.TrustAnchorFile = ca;
        config.Framework.EditorResourceMode = true;
        config.Framework.EditorContentRoot = root;
        config.Channel.Port = m_Server.TcpPort;
        config.Http.Protobuf.Port = config.Http.GameServer.Port = m_Server.HttpBridgePort;
        config.Http.VoiceServer.Port = m_Server.VoicePort;
        config.Builtin.BuildInfo = config.Resolve(config.Builtin.BuildInfo)!;
        config.Builtin.DefaultDictionary = config.Resolve(config.Builtin.DefaultDictionary)!;
        config.Builtin.LaunchForm = config.Resolve(config.Builtin.LaunchForm)!;
        config.Builtin.DialogForm = config.Resolve(config.Builtin.DialogForm)!;
        config.Resources.ReadOnlyPath = config.Resolve(config.Resources.ReadOnlyPath)!;
        // The debug test account fills the login form, so one click on its button logs in (a new account here).
        config.Debug.PlayerIdType = PlayerIdType.TestId;
        config.TestAccount.Phno = "13900000061";
        config.TestAccount.Token = "window-run";
        m_Config = Path.Combine(m_Folder.Path, "boot.json");
        await File.WriteAllTextAsync(m_Config, JsonSerializer.Serialize(config, new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            Converters = { new JsonStringEnumConverter() },
            WriteIndented = true,
        }));
    }

    public async Task DisposeAsync()
    {
        if (m_Server != null) await m_Server.DisposeAsync();
        m_Folder.Dispose();
    }

    /// <summary>The client in its window until the log has every line and the screen has settled; then interrupted (Ctrl+C), which saves the shot.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process m_Process;
        private readonly Task<string> m_Output, m_Error;

        public WindowRun(string display, string config, string data, string shot)
        {
            Log = Path.Combine(data, "current.log");
            // Through env, which gives Ctrl+C back its default: a test run started in the background of a
            // non-interactive shell ignores SIGINT, the child would inherit that, and the runtime would keep it.
            var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "gamehall.dll"), "--config", config, "--data-dir", data, "--screenshot", shot })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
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

    /// <summary>A press and, a few frames later, a release at a point of the client's window.</summary>
    private static void ClickAt(string display, int x, int y) =>
        ToolOn(display, "xdotool", "search", "--sync", "--name", "GameHall", "mousemove", "--window", "%1", x.ToString(), y.ToString(),
            "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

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

    private string Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("GAMEHALL_SAVE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
        return shot;
    }

    /// <summary>The hall opens with the login form; its button logs in with the filled-in test account.</summary>
    private static void LogIn(WindowRun run, string display)
    {
        run.WaitFor("ProcedureMenu OnEnter!", "LuaOpenForm:UILoginForm");
        ClickAt(display, LoginButtonX, LoginButtonY);
        run.WaitFor("LuaOpenForm:UIHallForm");
        // A new player's first visit opens the notice board over the hall; its button closes it.
        run.WaitFor("LuaOpenForm:UINoticeForm");
        Thread.Sleep(1000);
        ClickAt(display, NoticeCloseX, NoticeCloseY);
        Thread.Sleep(1000);
    }

    [InputDriverFact]
    public void The_window_shows_the_hall_and_after_a_click_the_game_and_its_back_button()
    {
        using var display = VirtualDisplay.Start();

        // The login form over the hall, filled with the test account.
        string loginShot = Path.Combine(m_Folder.Path, "login-form.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-login"), loginShot))
        {
            run.WaitFor("ProcedureMenu OnEnter!", "LuaOpenForm:UILoginForm");
            run.Interrupt();
        }
        var login = Screenshot.Load(Keep(loginShot, "login-form.png"));
        // The green login button on the dark panel, and white text in the filled phone field (a row above it).
        Assert.True(Near(login[LoginButtonX - 200, LoginButtonY], 0x3F, 0xBF, 0x7F), $"login button {login[LoginButtonX - 200, LoginButtonY]}");
        Assert.True(WhitePixels(login, LoginButtonX - 240, 80 + 124, 300, 64) > 100, "no phone number in its field");

        // The hall, as the player sees it after the login.
        string menuShot = Path.Combine(m_Folder.Path, "menu-scene.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-menu"), menuShot))
        {
            LogIn(run, display.Display);
            run.Interrupt();
        }
        var menu = Screenshot.Load(Keep(menuShot, "menu-scene.png"));
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        // No launch form: the hall's backdrop (#1B3A4B) shows at the sides, the two game buttons (#22406E) over it.
        Assert.True(Near(menu[20, 360], 0x1B, 0x3A, 0x4B), $"backdrop {menu[20, 360]}");
        foreach (int x in new[] { GomokuButtonX - 360, GomokuButtonX })
            Assert.True(Near(menu[x - 140, GomokuButtonY], 0x22, 0x40, 0x6E), $"no game button at x {x}: {menu[x - 140, GomokuButtonY]}");
        Assert.True(WhitePixels(menu, 100, 20, 500, 70) > 300, "no hall title in the top bar");
        Assert.True(WhitePixels(menu, GomokuButtonX - 100, GomokuButtonY + 15, 200, 55) > 150, "no name on the gomoku game's button");

        // Into gomoku by the button, with the pointer, and the game form's back button on screen; then a whole game
        // by clicks on board points, each answered by the server's stone, to the winning line.
        string gameShot = Path.Combine(m_Folder.Path, "game-scene.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-game"), gameShot))
        {
            LogIn(run, display.Display);
            ClickAt(display.Display, GomokuButtonX, GomokuButtonY);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGameForm", "LuaOpenForm:UIGomokuForm", "GomokuGame: game ");
            // A game won against the server's (deterministic) opponent, one click per move.
            int move = 1;
            foreach (var (x, y) in s_WinningMoves)
            {
                ClickAt(display.Display, PointX(x), PointY(y));
                run.WaitFor($"GomokuGame: move {move} at ({x},{y}), black");
                move += 2;
            }
            run.Interrupt();
        }
        var game = Screenshot.Load(Keep(gameShot, "game-scene.png"));
        // The gomoku scene: navy (#14213A) at the edges, the wooden board (#DDB274) between its lines, the player's
        // first black stone and the server's white reply, the winning line's marks (a red core in a gold ring), the
        // side panel (#0B1626) with the gold rematch button.
        Assert.True(Near(game[20, 700], 0x14, 0x21, 0x3A), $"backdrop {game[20, 700]}");
        int woodX = PointX(10) + PointSpacing / 2, woodY = PointY(10) + PointSpacing / 2;
        Assert.True(Near(game[woodX, woodY], 0xDD, 0xB2, 0x74), $"board {game[woodX, woodY]}");
        Assert.True(Near(game[PointX(4) + 6, PointY(4) + 6], 0x26, 0x26, 0x2A), $"black stone {game[PointX(4) + 6, PointY(4) + 6]}");
        Assert.True(Near(game[PointX(5) + 6, PointY(5) + 6], 0xF7, 0xF3, 0xEB), $"white stone {game[PointX(5) + 6, PointY(5) + 6]}");
        foreach (var (x, y) in new[] { (8, 3), (6, 5), (4, 7) })
        {
            Assert.True(Near(game[PointX(x), PointY(y)], 0xE8, 0x5D, 0x5D), $"no mark's core at ({x},{y}): {game[PointX(x), PointY(y)]}");
            Assert.True(Near(game[PointX(x) + 6, PointY(y)], 0xFF, 0xC8, 0x57), $"no mark's ring at ({x},{y}): {game[PointX(x) + 6, PointY(y)]}");
        }
        Assert.True(Near(game[1200, 200], 0x0B, 0x16, 0x26), $"side panel {game[1200, 200]}");
        Assert.True(Near(game[900, 640], 0xFF, 0xC8, 0x57), $"rematch button {game[900, 640]}");
        Assert.True(Near(game[BackButtonX - 90, BackButtonY], 0xE8, 0x5D, 0x5D), $"back button {game[BackButtonX - 90, BackButtonY]}");
        Assert.True(WhitePixels(game, BackButtonX - 80, BackButtonY - 22, 160, 44) > 100, "no text on the back button");
    }
}
