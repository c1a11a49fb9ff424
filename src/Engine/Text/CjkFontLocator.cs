using System.ComponentModel;
using System.Diagnostics;

namespace GameHall.Engine.Text;

/// <summary>
/// Finds the font the client draws all text with at start. The hall's texts are Chinese, so a
/// candidate only counts when it has CJK glyphs: fontconfig answers every query with some font,
/// CJK or not. Order: the configured path, fontconfig's match, then the files of Debian's
/// fonts-noto-cjk and fonts-wqy-microhei packages.
/// </summary>
public sealed class CjkFontLocator
{
    /// <summary>Where Debian's CJK font packages install their files.</summary>
    public static readonly IReadOnlyList<string> DebianFontPaths = new[]
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    };

    /// <summary>A character every Chinese font has; its absence rules a candidate out.</summary>
    private const int ProbeCodepoint = 0x4E2D; // 中
    private static readonly TimeSpan s_FontconfigTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Font file chosen in the settings; tried first.</summary>
    public string? ConfiguredPath { get; init; }
    /// <summary>Family asked of fontconfig and preferred among the faces of a collection.</summary>
    public string Family { get; init; } = FontFace.DefaultPreferredFamily;
    /// <summary>The fontconfig query program; null skips fontconfig.</summary>
    public string? FontconfigCommand { get; init; } = "fc-match";
    public IReadOnlyList<string> KnownPaths { get; init; } = DebianFontPaths;
    /// <summary>
    /// Where the choice and the extracted face are remembered; with one, a later start maps the remembered
    /// face without asking fontconfig or reading the collection. Null finds and extracts every time.
    /// </summary>
    public FontFaceCache? Cache { get; init; }

    /// <summary>Loads the first candidate that is a readable font with CJK glyphs.</summary>
    /// <exception cref="FontNotFoundException">No candidate qualifies.</exception>
    public FontFace Locate()
    {
        var tried = new List<string>();
        // The configured file is always honoured; otherwise what was found last time stands while it is unchanged.
        if (string.IsNullOrWhiteSpace(ConfiguredPath) && Cache?.TryRemembered(Family, out var origin) is { } remembered)
        {
            if (remembered.HasGlyph(ProbeCodepoint))
            {
                EngineLog.Log($"Font: using '{remembered.FamilyName}' (face {remembered.FaceIndex} of {remembered.FaceCount}) from {remembered.SourcePath} (remembered; {origin})");
                return remembered;
            }
            remembered.ReleaseMapping();
        }
        foreach (var (source, path) in Candidates())
        {
            if (tried.Contains(path)) continue;
            tried.Add(path);
            string? problem = TryLoad(path, source, out var face);
            if (face != null)
            {
                EngineLog.Log($"Font: using '{face.FamilyName}' (face {face.FaceIndex} of {face.FaceCount}) from {path} ({source})");
                return face;
            }
            if (source == "setting" || File.Exists(path))
                EngineLog.LogWarning($"Font: skipping {path} ({source}): {problem}");
        }
        throw new FontNotFoundException(
            "No font with Chinese glyphs was found. Tried: " + (tried.Count == 0 ? "nothing" : string.Join(", ", tried)) +
            ". Install the Debian package fonts-noto-cjk (or fonts-wqy-microhei), or set the font path setting to a CJK font file.");
    }

    private IEnumerable<(string Source, string Path)> Candidates()
    {
        if (!string.IsNullOrWhiteSpace(ConfiguredPath)) yield return ("setting", ConfiguredPath);
        if (FontconfigCommand != null && QueryFontconfig() is { } matched) yield return ("fontconfig", matched);
        foreach (var path in KnownPaths) yield return ("known path", path);
    }

    private string? TryLoad(string path, string source, out FontFace? face)
    {
        face = null;
        try
        {
            if (!File.Exists(path)) return "file does not exist";
            var candidate = Cache != null ? Cache.Load(path, Family, source) : FontFace.Load(path, Family);
            if (!candidate.HasGlyph(ProbeCodepoint))
            {
                candidate.ReleaseMapping();
                return $"'{candidate.FamilyName}' has no Chinese glyphs";
            }
            face = candidate;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    /// <summary>Asks fontconfig for the file of <see cref="Family"/>; arguments go as a list, never through a shell.</summary>
    private string? QueryFontconfig()
    {
        var info = new ProcessStartInfo(FontconfigCommand!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}");
        info.ArgumentList.Add(Family);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync(); // drained so a chatty fc-match cannot block
            if (!process.WaitForExit(s_FontconfigTimeout))
            {
                process.Kill();
                EngineLog.LogWarning($"Font: {FontconfigCommand} did not answer within {s_FontconfigTimeout.TotalSeconds} s");
                return null;
            }
            string path = output.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Win32Exception)
        {
            return null; // fontconfig is not installed: the known paths still apply
        }
    }
}
