using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.Text;
using GameHall.Engine.UI;
using Font = GameHall.Engine.Text.Font;

namespace GameHall.DesktopDemo;

/// <summary>
/// A form-like UI tree run by the desktop backend and the frame runner, the way the client runs: a
/// rounded panel, a title label, a nine-sliced image, a mask that cuts its child, and a button; typed text
/// shows in a label. After the last frame it saves a screenshot and a JSON file of where things are. With a
/// wait time it says "ready" once drawn and runs until the button was clicked and Enter pressed (or the time is up).
/// </summary>
public static class UiScene
{
    public static readonly Color Background = Color.FromBytes(24, 28, 40);
    public static readonly Color Panel = Color.FromBytes(52, 60, 88);
    public static readonly Color Border = Color.FromBytes(200, 40, 40);
    public static readonly Color Middle = Color.FromBytes(40, 180, 60);
    public static readonly Color Masked = Color.FromBytes(230, 200, 40);
    public static readonly Color ButtonColor = Color.FromBytes(60, 120, 220);

    public static int Run(string output, int frames, FontFace face, double waitSeconds = 0)
    {
        string data = Directory.CreateTempSubdirectory("gamehall-demo-").FullName;
        World.Reset(new WorldOptions { PersistentDataPath = data });
        DesktopBackend backend;
        try { backend = DesktopBackend.Open(); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            var font = new Font(face.FamilyName, face);
            var scene = Build(font);
            var runner = new FrameRunner(backend);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 1; ; frame++)
            {
                bool last = waitSeconds > 0
                    ? (scene.Clicks > 0 && scene.Input.Entered) || wall.Elapsed.TotalSeconds > waitSeconds
                    : frame >= frames;
                // New glyphs after the title was drawn: its atlas page grows, and the screenshot shows it drawn from the grown page.
                if (waitSeconds <= 0 && frame == frames - 1 && frame > 1) scene.Title.Text = GrownTitle;
                if (last) backend.CaptureAtEndOfFrame(output);
                if (!runner.Step() || last) break;
                if (frame == 1) scene.TitlePageFirst = TitlePageSize(scene);
                // Drawn for half a second, so the window system has mapped the window: a driver may now use it.
                if (frame == 30 && waitSeconds > 0) Console.WriteLine("ready");
            }
            scene.TitlePageLast = TitlePageSize(scene);
            long uploads = backend.Renderer.Textures.Uploads;
            int held = backend.Renderer.Textures.Count;
            // An unloaded texture leaves the GPU with its next frame.
            scene.Sliced.Sprite!.Texture.Unload();
            runner.Step();
            scene.Textures = (held, uploads, backend.Renderer.Textures.Count);
            File.WriteAllText(Path.ChangeExtension(output, ".json"), JsonSerializer.Serialize(scene.Describe(backend),
                new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            Console.WriteLine($"saved {Path.GetFullPath(output)}");
            return backend.LastCapture != null ? 0 : 1;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = data });
            backend.Dispose();
            Directory.Delete(data, true);
        }
    }

    /// <summary>The title after the last-but-one frame of a timed run: more glyphs than its page first held.</summary>
    public const string GrownTitle = "天地玄黄宇宙洪荒日月盈昃辰宿列张";

    private static int TitlePageSize(Scene scene) => scene.Title.Font!.Atlas(scene.Title.FontSize).Pages[0].Size;

    private sealed class Scene
    {
        public Image Background = null!, Panel = null!, Sliced = null!, Mask = null!, MaskedChild = null!, Button = null!;
        public Label Title = null!;
        public TypedText Input = null!;
        public int Clicks;
        public (int Held, long Uploads, int AfterUnload) Textures;
        public int TitlePageFirst, TitlePageLast;

        public object Describe(DesktopBackend backend) => new
        {
            window = new { width = backend.Screen.Width, height = backend.Screen.Height },
            // The stretched background follows the window when it is resized.
            stretched = R(Background.ScreenRect),
            background = Rgb(UiScene.Background),
            panel = new { rect = R(Panel.ScreenRect), color = Rgb(UiScene.Panel), radius = Panel.CornerRadius },
            title = new { text = Title.Text, size = Title.FontSize, rect = R(Title.ScreenRect), font = Title.Font!.Face.SourcePath, page = new[] { TitlePageFirst, TitlePageLast } },
            sliced = new { rect = R(Sliced.ScreenRect), border = 8, edge = Rgb(Border), middle = Rgb(Middle) },
            mask = new { rect = R(Mask.ScreenRect), child = R(MaskedChild.ScreenRect), color = Rgb(Masked) },
            button = Box(Button, ButtonColor),
            commands = backend.Renderer.LastCommandCount,
            clicks = Clicks,
            typed = Input.Text,
            textures = new { held = Textures.Held, uploads = Textures.Uploads, afterUnload = Textures.AfterUnload },
        };

        private static object Box(Image image, Color color) => new { rect = R(image.ScreenRect), color = Rgb(color) };
        private static float[] R(Rect r) => new[] { r.X, r.Y, r.Width, r.Height };
        private static int[] Rgb(Color c)
        {
            var (r, g, b, _) = c.ToBytes();
            return new int[] { r, g, b };
        }
    }

    private static Scene Build(Font font)
    {
        var s = new Scene();
        var root = SceneObject.CreateRect("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var background = s.Background = Stretch("Background", root.Transform).SceneObject.AddComponent<Image>();
        background.Color = Background;
        background.RaycastTarget = false;

        s.Panel = Place("Panel", root.Transform, 140, 110, 1000, 500).SceneObject.AddComponent<Image>();
        s.Panel.Color = Panel;
        s.Panel.CornerRadius = 24;

        s.Title = Place("Title", s.Panel.Transform, 60, 40, 880, 70).SceneObject.AddComponent<Label>();
        s.Title.Font = font;
        s.Title.FontSize = 56;
        s.Title.Text = "欢迎来到游戏大厅";

        // 32×32: an 8-pixel red border around green; sliced, the border keeps its 8 pixels at any size.
        var pixels = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
        {
            bool edge = x < 8 || y < 8 || x >= 24 || y >= 24;
            var (r, g, b, a) = (edge ? Border : Middle).ToBytes();
            pixels[(y * 32 + x) * 4] = r;
            pixels[(y * 32 + x) * 4 + 1] = g;
            pixels[(y * 32 + x) * 4 + 2] = b;
            pixels[(y * 32 + x) * 4 + 3] = a;
        }
        var texture = new Texture("frame", 32, 32, pixels);
        s.Sliced = Place("Sliced", s.Panel.Transform, 60, 160, 300, 120).SceneObject.AddComponent<Image>();
        s.Sliced.Sprite = new Sprite("frame", texture, border: new Vector4(8, 8, 8, 8));
        s.Sliced.Type = ImageType.Sliced;

        var mask = Place("Mask", s.Panel.Transform, 560, 160, 200, 100).SceneObject;
        mask.AddComponent<RectMask>();
        s.Mask = mask.AddComponent<Image>();
        s.Mask.Color = Color.Clear;
        s.MaskedChild = Place("Overflow", mask.Transform, -50, -50, 300, 200).SceneObject.AddComponent<Image>();
        s.MaskedChild.Color = Masked;

        var button = Place("Button", s.Panel.Transform, 60, 340, 240, 80).SceneObject;
        s.Button = button.AddComponent<Image>();
        s.Button.Color = ButtonColor;
        s.Button.CornerRadius = 12;
        var click = button.AddComponent<Button>();
        click.TargetGraphic = s.Button;
        click.OnClick.AddListener(() => s.Clicks++);
        var caption = Stretch("Text", button.Transform).SceneObject.AddComponent<Label>();
        caption.Font = font;
        caption.FontSize = 32;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Text = "开始";
        caption.RaycastTarget = false;

        var typed = Place("Typed", s.Panel.Transform, 360, 340, 580, 80).SceneObject;
        s.Input = typed.AddComponent<TypedText>();
        s.Input.Label = typed.AddComponent<Label>();
        s.Input.Label.Font = font;
        s.Input.Label.FontSize = 32;
        return s;
    }

    /// <summary>Shows what is typed, as a text field would, and notes Enter.</summary>
    private sealed class TypedText : Behaviour
    {
        public Label Label = null!;
        public bool Entered;
        public string Text => Label.Text;

        protected override void OnUpdate()
        {
            if (World.Input.TextEntered.Length > 0) Label.Text += World.Input.TextEntered;
            if (World.Input.WasKeyPressed(Key.Enter)) Entered = true;
        }
    }

    private static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        rt.StretchToParent();
        return rt;
    }
}
