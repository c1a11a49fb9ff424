namespace GameHall.Engine.Text;

/// <summary>What <see cref="FontFaceCache"/> remembers about the font in use.</summary>
public sealed class FontCacheRecord
{
    public string SourcePath { get; set; } = "";
    public long SourceLength { get; set; }
    public long SourceWriteTimeUtcTicks { get; set; }
    public string Family { get; set; } = "";
    /// <summary>How the source was found the first time ("setting", "fontconfig", "known path").</summary>
    public string Origin { get; set; } = "";
    public int FaceIndex { get; set; }
    public int FaceCount { get; set; } = 1;
    /// <summary>The extracted face's file name in the cache folder; null when the source itself is a single face.</summary>
    public string? FaceFile { get; set; }
    public long FaceLength { get; set; }
}
