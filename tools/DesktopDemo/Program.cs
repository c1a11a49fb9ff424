using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Text;
using Raylib_cs;

// Opens the real window, draws a rounded panel with Chinese text through the dynamic atlas, and
// saves a screenshot after a few frames, with a JSON file beside it that says where the text went.
// With --ui it runs a UI tree through the desktop backend and the frame runner instead (UiScene).
// With --audio it plays music and a UI sound through the desktop backend (AudioScene) and writes a JSON report.
// Usage: gamehall-desktop-demo --out shot.png [--frames N] [--font PATH] [--ui [--wait SECONDS]]
//        | --audio --out report.json [--music FILE.wav] [--click FILE.wav]

string? output = null, fontPath = null, musicPath = null, clickPath = null;
int frames = 3;
bool ui = false, audio = false;
double wait = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
        case "--font" when i + 1 < args.Length: fontPath = args[++i]; break;
        case "--ui": ui = true; break;
        case "--audio": audio = true; break;
        case "--music" when i + 1 < args.Length: musicPath = args[++i]; break;
        case "--click" when i + 1 < args.Length: clickPath = args[++i]; break;
        case "--wait" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var w) && w > 0: wait = w; i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
            Console.Error.WriteLine("usage: gamehall-desktop-demo --out shot.png [--frames N] [--font PATH] [--ui [--wait SECONDS]]");
            return 64;
    }
}
if (output == null)
{
    Console.Error.WriteLine("usage: gamehall-desktop-demo --out shot.png [--frames N] [--font PATH] [--ui [--wait SECONDS]]");
    return 64;
}

if (audio) return GameHall.DesktopDemo.AudioScene.Run(output, frames, musicPath, clickPath);

FontFace face;
try { face = new CjkFontLocator { ConfiguredPath = fontPath }.Locate(); }
catch (FontNotFoundException e) { Console.Error.WriteLine(e.Message); return 3; }
if (ui) return GameHall.DesktopDemo.UiScene.Run(output, frames, face, wait);

DesktopWindow window;
try { window = DesktopWindow.Open(); }
catch (DisplayUnavailableException e) { Console.Error.WriteLine(e.Message); return 2; }

const string Title = "欢迎来到游戏大厅";
const string Body = "正在更新资源:42% — 第一次启动需要下载游戏内容，请保持网络连接。Loading the hall, please wait while we fetch the newest games.";
var background = new Color(24, 28, 40, 255);
var panelColor = new Color(52, 60, 88, 255);
var panel = new Rectangle(140, 110, 1000, 500);
var titleAt = new Vector2(200, 170);
var bodyAt = new Vector2(200, 280);
const int TitleSize = 56, BodySize = 30;
const float BodyWidth = 880;

var fonts = new FontAtlasSet(face);
var text = new DesktopTextRenderer(fonts);
DesktopAudio.Open();
List<TextLine> bodyLines = new();
for (int frame = 1; frame <= frames && !window.ShouldClose; frame++)
{
    window.BeginFrame(background);
    DesktopDraw.RoundedRect(panel, 24, panelColor);
    DesktopDraw.RoundedRectOutline(panel, 24, 3, new Color(120, 140, 200, 255));
    text.DrawText(Title, titleAt, TitleSize, Color.White);
    // The clip keeps overlong body text inside the panel.
    DesktopDraw.PushClip(new Rectangle(panel.X + 20, panel.Y + 20, panel.Width - 40, panel.Height - 40));
    bodyLines = text.DrawWrapped(Body, bodyAt, BodySize, BodyWidth, new Color(230, 200, 120, 255));
    DesktopDraw.PopClip();
    if (frame == frames) ScreenCapture.SaveScreen(output);
    window.EndFrame();
}

// Off-screen target, red top half over blue bottom half: its saved image must come out the same way up.
string targetPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, Path.GetFileNameWithoutExtension(output) + "-target.png");
using (var target = new DesktopRenderTarget(64, 64))
{
    target.Begin(Color.Blue);
    DesktopDraw.Rect(new Rectangle(0, 0, 64, 32), Color.Red);
    target.End();
    target.Save(targetPath);
}

var titleSize = TextLayout.Measure(fonts.Get(TitleSize), Title);
var layout = new
{
    font = face.SourcePath,
    target = targetPath,
    face = face.FamilyName,
    window = new { width = window.Width, height = window.Height },
    background = new[] { (int)background.R, background.G, background.B },
    panel = new { x = panel.X, y = panel.Y, width = panel.Width, height = panel.Height, color = new[] { (int)panelColor.R, panelColor.G, panelColor.B } },
    title = new { text = Title, size = TitleSize, x = titleAt.X, y = titleAt.Y, width = titleSize.Width, height = titleSize.Height },
    body = new { text = Body, size = BodySize, x = bodyAt.X, y = bodyAt.Y, maxWidth = BodyWidth, lines = bodyLines.Count },
};
File.WriteAllText(Path.ChangeExtension(output, ".json"), JsonSerializer.Serialize(layout, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
text.Dispose();
DesktopAudio.Close();
window.Dispose();
Console.WriteLine($"saved {Path.GetFullPath(output)}");
return 0;
