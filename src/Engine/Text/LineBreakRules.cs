namespace GameHall.Engine.Text;

/// <summary>
/// Where a line may wrap: after a run of spaces (latin words), and between any two characters when
/// either is a CJK character, except that closing punctuation never starts a line and opening
/// punctuation never ends one.
/// </summary>
internal static class LineBreakRules
{
    private const string NoBreakBefore = ",.;:?!%)]}>，。、；：？！）」』》〉】〕〗〙〛｝］’”・ー…‥々〻ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ～";
    private const string NoBreakAfter = "([{<（「『《〈【〔〖〘〚｛［‘“";

    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    public static bool IsCjk(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK symbols and punctuation, kana, bopomofo, ideographs
            or >= 0xAC00 and <= 0xD7AF        // Hangul syllables
            or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F        // vertical forms
            or >= 0xFF00 and <= 0xFFEF        // full-width forms
            or >= 0x20000 and <= 0x3FFFF;     // supplementary ideographs

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after)) return false;
        if (after <= 0xFFFF && NoBreakBefore.Contains((char)after)) return false;
        if (before <= 0xFFFF && NoBreakAfter.Contains((char)before)) return false;
        return IsSpace(before) || IsCjk(before) || IsCjk(after);
    }
}
