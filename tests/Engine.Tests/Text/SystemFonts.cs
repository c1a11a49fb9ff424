/*
 * Gives the tests real CJK faces, one of them cached, and turns an absent font file into an
 * assertion that says what to install.
 */
using GameHall.Engine.Text;

namespace GameHall.Tests.Text;

/// <summary>The CJK fonts of Debian's font packages (listed in .ci/packages), loaded once.</summary>
internal static class SystemFonts
{
    public const string NotoSansCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string WenQuanYiMicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// The factory runs on first use; a failed load is remembered too and thrown again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<FontFace> s_Noto = new(() => Load(NotoSansCjk));

    public static FontFace Noto => s_Noto.Value;

    public static FontFace Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing: install the Debian packages in .ci/packages (fonts-noto-cjk, fonts-wqy-microhei)");
        return FontFace.Load(path);
    }
}
