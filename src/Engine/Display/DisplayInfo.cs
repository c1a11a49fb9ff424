namespace GameHall.Engine;

/// <summary>Screen facts as a backend reports them: pixel size, safe area (pixels, y-down) and density.</summary>
public readonly record struct ScreenFacts(int Width, int Height, float Dpi, Rect SafeArea)
{
    public ScreenFacts(int width, int height, float dpi = 96f) : this(width, height, dpi, new Rect(0, 0, width, height)) { }
}

/// <summary>
/// The screen: size in pixels, the safe area that no notch or rounded corner covers, density, and whether the
/// screen is kept awake. The backend updates it; tests may set it directly. Reached as <see cref="World.Display"/>.
/// </summary>
public sealed class DisplayInfo
{
    internal DisplayInfo(ScreenFacts facts) => Apply(facts);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Rect SafeArea { get; private set; }
    public float Dpi { get; private set; }

    /// <summary>Whether the screen must not dim or sleep while the client runs.</summary>
    public bool KeepAwake { get; set; }

    public ScreenFacts Facts => new(Width, Height, Dpi, SafeArea);

    /// <summary>Raised after the size, safe area or density changed.</summary>
    public event Action? Changed;

    public void Apply(ScreenFacts facts)
    {
        if (facts.Width < 0 || facts.Height < 0) throw new ArgumentOutOfRangeException(nameof(facts), "Screen sizes can not be negative.");
        bool changed = facts != Facts;
        Width = facts.Width;
        Height = facts.Height;
        Dpi = facts.Dpi;
        SafeArea = facts.SafeArea;
        if (changed) Changed?.Invoke();
    }

    public void SetSize(int width, int height) => Apply(new ScreenFacts(width, height, Dpi, new Rect(0, 0, width, height)));
    public void SetSafeArea(Rect safeArea) => Apply(Facts with { SafeArea = safeArea });
    public void SetDpi(float dpi) => Apply(Facts with { Dpi = dpi });
}
