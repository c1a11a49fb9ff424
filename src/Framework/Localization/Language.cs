/*
 * Maps a .NET culture to one of a fixed set of languages. FromCulture takes the culture's ISO
 * language code, settles Chinese, Portuguese and Serbian by the script or region in the full
 * culture name, and looks up the rest in a static table. What it can't place becomes Unspecified,
 * which LocalizationComponent replaces with English when it picks its default.
 */
using System.Globalization;

namespace GameHall.Framework;

/// <summary>Languages the client can be localized to. The names are what settings and dictionaries store.</summary>
public enum Language
{
    /// <summary>
    /// Zero, so a Language field never assigned reads as Unspecified; LocalizationComponent relies
    /// on this to see that no language has been chosen yet.
    /// </summary>
    Unspecified = 0,
    /// <summary>
    /// Values from here on follow from position (Afrikaans is 1, Albanian 2), so inserting or
    /// moving a name renumbers those after it.
    /// </summary>
    Afrikaans,
    Albanian,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    ChineseSimplified,
    ChineseTraditional,
    Croatian,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    Georgian,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Macedonian,
    Malay,
    Norwegian,
    Persian,
    Polish,
    PortugueseBrazil,
    PortuguesePortugal,
    Romanian,
    Russian,
    SerbianCyrillic,
    SerbianLatin,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

public static class Languages
{
    /// <summary>
    /// Several codes may share a language, as nb, nn and no do. Codes zh, pt and sr are absent
    /// because FromCulture decides them before it gets here.
    /// </summary>
    private static readonly Dictionary<string, Language> s_ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["sq"] = Language.Albanian, ["ar"] = Language.Arabic, ["eu"] = Language.Basque,
        ["be"] = Language.Belarusian, ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan, ["hr"] = Language.Croatian,
        ["cs"] = Language.Czech, ["da"] = Language.Danish, ["nl"] = Language.Dutch, ["en"] = Language.English,
        ["et"] = Language.Estonian, ["fo"] = Language.Faroese, ["fi"] = Language.Finnish, ["fr"] = Language.French,
        ["ka"] = Language.Georgian, ["de"] = Language.German, ["el"] = Language.Greek, ["he"] = Language.Hebrew,
        ["hi"] = Language.Hindi, ["hu"] = Language.Hungarian, ["is"] = Language.Icelandic, ["id"] = Language.Indonesian,
        ["it"] = Language.Italian, ["ja"] = Language.Japanese, ["ko"] = Language.Korean, ["lv"] = Language.Latvian,
        ["lt"] = Language.Lithuanian, ["mk"] = Language.Macedonian, ["ms"] = Language.Malay, ["nb"] = Language.Norwegian,
        ["nn"] = Language.Norwegian, ["no"] = Language.Norwegian, ["fa"] = Language.Persian, ["pl"] = Language.Polish,
        ["ro"] = Language.Romanian, ["ru"] = Language.Russian, ["sk"] = Language.Slovak, ["sl"] = Language.Slovenian,
        ["es"] = Language.Spanish, ["sv"] = Language.Swedish, ["th"] = Language.Thai, ["tr"] = Language.Turkish,
        ["uk"] = Language.Ukrainian, ["vi"] = Language.Vietnamese,
    };

    /// <summary>The language of a culture such as "zh-CN", "zh-Hant-TW", "pt-BR" or "en-US"; unspecified when unknown.</summary>
    public static Language FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name, so it ends here along with null.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return Language.Unspecified;
        var name = culture.Name;
        var iso = culture.TwoLetterISOLanguageName;
        switch (iso)
        {
            case "zh":
                // Either the script or the region is enough: "zh-Hant" matches by script and
                // "zh-TW" by region. "zh-CN" and plain "zh" match nothing and come out as
                // simplified.
                bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                                   || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                                   || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                                   || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
                return traditional ? Language.ChineseTraditional : Language.ChineseSimplified;
            case "pt":
                // Only Brazil is singled out; "pt-PT", "pt-AO" and plain "pt" all give
                // PortuguesePortugal.
                return name.EndsWith("-BR", StringComparison.OrdinalIgnoreCase) ? Language.PortugueseBrazil : Language.PortuguesePortugal;
            case "sr":
                // "sr-Latn-RS" gives SerbianLatin; "sr-Cyrl-RS", or "sr" with no script named,
                // gives SerbianCyrillic.
                return name.Contains("Latn", StringComparison.OrdinalIgnoreCase) ? Language.SerbianLatin : Language.SerbianCyrillic;
        }
        // The code has three letters where a language has no two-letter one, such as "fil", and
        // then misses the table and gives Unspecified.
        return s_ByIsoCode.TryGetValue(iso, out var language) ? language : Language.Unspecified;
    }
}
