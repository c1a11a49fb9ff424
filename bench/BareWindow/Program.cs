using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace GameHall.BareWindow;

/// <summary>
/// The smallest raylib program that does what the client's window does: opens a 1280×720 window, draws a
/// frame of text (or, with counts given, a frame of the same kinds of commands the client's draw list
/// holds: textured quads, rounded rectangles, glyph quads from a font atlas) and exits. The benchmarks run
/// it beside the client as the floor of start-up, frame cost and memory.
///
/// Options: --frames N (2), --seconds S (run uncapped for S seconds and print frames per second),
/// --textures N, --rects N, --glyphs N (the commands of one frame), --msaa (ask for 4× multisampling),
/// --commands FILE (the commands of one frame, one a line, see ReadCommands), --rss (print the resident set
/// at the end), --no-window (a bare .NET process: no window at all).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = Int(args, "--frames", 2);
        double seconds = Double(args, "--seconds", 0);
        int textures = Int(args, "--textures", 0), rects = Int(args, "--rects", 0), glyphs = Int(args, "--glyphs", 0);
        bool rss = args.Contains("--rss");
        s_Bilinear = args.Contains("--bilinear");
        if (args.Contains("--no-window"))
        {
            // What every .NET process pays: the runtime, the base library, a console write.
            // Alive for a moment, so that its memory can be read from outside like the client's.
            for (int i = 0; i < frames; i++) Thread.Sleep(1);
            if (rss) Console.WriteLine($"rss-kb {ResidentKb()}");
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (args.Contains("--msaa")) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.SetExitKey(KeyboardKey.Null);

        var image = Raylib.GenImageGradientLinear(256, 256, 0, new Color(20, 24, 80, 255), new Color(40, 60, 120, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = Raylib.GetFontDefault();
        const string line = "GameHall 0123456789 abcdefghijklmnopqrstuvwxyz ABCDEFGHIJKLMNOPQRSTUVWXYZ";

        var commands = args.Contains("--commands") ? ReadCommands(args[Array.IndexOf(args, "--commands") + 1]) : null;
        var watch = Stopwatch.StartNew();
        long drawn = 0;
        for (int frame = 0; seconds > 0 ? watch.Elapsed.TotalSeconds < seconds : frame < frames; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            Raylib.BeginDrawing();
            // A frame whose first command clears the screen needs no clear of its own.
            if (commands is not [{ Kind: 'C' }, ..]) Raylib.ClearBackground(new Color(16, 18, 26, 255));
            if (commands != null)
            {
                foreach (var c in commands) Draw(c);
            }
            else if (textures + rects + glyphs == 0)
            {
                Raylib.DrawText("GameHall", 560, 340, 40, Color.White);
            }
            else
            {
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                for (int i = 0; i < textures; i++)
                    Raylib.DrawTexturePro(texture, source, new Rectangle(i % 8 * 40, i / 8 % 16 * 40, 640, 360), Vector2.Zero, 0, Color.White);
                for (int i = 0; i < rects; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(20 + i % 20 * 60, 20 + i / 20 % 12 * 55, 52, 44), 0.3f, 0, new Color(90, 110, 200, 200));
                for (int left = glyphs, row = 0; left > 0; row++)
                {
                    int count = Math.Min(left, line.Length);
                    Raylib.DrawTextEx(font, line[..count], new Vector2(16, 16 + row % 30 * 22), 20, 1, Color.White);
                    left -= count;
                }
            }
            Raylib.EndDrawing();
            drawn++;
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        if (seconds > 0) Console.WriteLine($"fps {(drawn / elapsed).ToString("F1", CultureInfo.InvariantCulture)}");
        if (rss) Console.WriteLine($"rss-kb {ResidentKb()}");
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>One command of a frame: T (texture), R (rounded rectangle), G (a run of glyphs) with its rectangle.</summary>
    private readonly record struct Command(char Kind, Rectangle Rect, float Radius, Color Color, float Size, int Count, Texture2D Texture);

    /// <summary>
    /// Lines of "C x y w h r g b a" (a clear), "T x y w h textureWidth textureHeight", "R x y w h radius r g b a"
    /// or "G x y w h size count r g b a".
    /// Textures are made at the sizes given; glyphs are quads from a 1024² atlas texture per size, as the client's are.
    /// </summary>
    /// <summary>Whether textures sample bilinearly, as the client's images and glyph atlases do (--bilinear).</summary>
    private static bool s_Bilinear;

    private static List<Command> ReadCommands(string path)
    {
        var list = new List<Command>();
        var textures = new Dictionary<(int, int), Texture2D>();
        // One atlas per glyph size, as a font loaded at each size has (the client's atlases are per size too).
        var atlases = new Dictionary<int, Texture2D>();
        Texture2D Atlas(int size)
        {
            if (atlases.TryGetValue(size, out var t)) return t;
            var image = Raylib.GenImageChecked(1024, 1024, 8, 8, Color.White, Color.Blank);
            t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (s_Bilinear) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return atlases[size] = t;
        }
        Texture2D Sized(int w, int h)
        {
            if (textures.TryGetValue((w, h), out var t)) return t;
            var image = Raylib.GenImageGradientLinear(w, h, 45, new Color(30, 30, 90, 255), new Color(20, 60, 120, 255));
            t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (s_Bilinear) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return textures[(w, h)] = t;
        }
        foreach (var raw in File.ReadLines(path))
        {
            var f = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 5) continue;
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            var rect = new Rectangle(F(1), F(2), F(3), F(4));
            Color C(int i) => new((byte)F(i), (byte)F(i + 1), (byte)F(i + 2), (byte)F(i + 3));
            switch (f[0])
            {
                case "C": list.Add(new Command('C', rect, 0, C(5), 0, 0, default)); break;
                case "T": list.Add(new Command('T', rect, 0, Color.White, 0, 0, Sized((int)F(5), (int)F(6)))); break;
                case "R": list.Add(new Command('R', rect, F(5), C(6), 0, 0, default)); break;
                case "G": list.Add(new Command('G', rect, 0, C(7), F(5), (int)F(6), Atlas((int)F(5)))); break;
            }
        }
        return list;
    }

    private static void Draw(in Command c)
    {
        switch (c.Kind)
        {
            case 'C':
                // A viewport's clear, as the client's cameras make it.
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                Raylib.ClearBackground(c.Color);
                Raylib.EndScissorMode();
                break;
            case 'T':
                Raylib.DrawTexturePro(c.Texture, new Rectangle(0, 0, c.Texture.Width, c.Texture.Height), c.Rect, Vector2.Zero, 0, Color.White);
                break;
            case 'R':
                float half = Math.Min(c.Rect.Width, c.Rect.Height) / 2;
                if (c.Radius <= 0 || half <= 0) Raylib.DrawRectangleRec(c.Rect, c.Color);
                else Raylib.DrawRectangleRounded(c.Rect, Math.Clamp(c.Radius / half, 0, 1), 0, c.Color);
                break;
            case 'G':
                // Glyph cells laid side by side across the run's rectangle, each from its own place in the atlas.
                float advance = c.Count > 0 ? c.Rect.Width / c.Count : 0;
                for (int i = 0; i < c.Count; i++)
                {
                    var cell = new Rectangle(i * 37 % 900, i * 53 % 900, c.Size * 0.8f, c.Size);
                    Raylib.DrawTexturePro(c.Texture, cell, new Rectangle(c.Rect.X + i * advance, c.Rect.Y, c.Size * 0.8f, c.Size), Vector2.Zero, 0, c.Color);
                }
                break;
        }
    }

    /// <summary>VmRSS of this process in kilobytes, as the kernel reports it.</summary>
    public static long ResidentKb()
    {
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        return -1;
    }

    private static int Int(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : fallback;
    }

    private static double Double(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], CultureInfo.InvariantCulture, out double v) && v >= 0 ? v : fallback;
    }
}
