using System.Xml;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Reads dictionaries in XML: root "Dictionaries", children "Dictionary" with a "Language" attribute, each
/// holding "String" elements with "Key" and "Value". Only the dictionaries of the current language are read.
/// A key the localization component refuses (empty or already present) is logged and ends the read with
/// failure; the strings added before it stay.
/// </summary>
public sealed class XmlLocalizationHelper : ILocalizationHelper
{
    public bool ParseData(LocalizationComponent localization, string text, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localization);
        string currentLanguage = localization.Language.ToString();
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            // No DTD processing: a dictionary is data and must not pull anything else in.
            using var reader = XmlReader.Create(new StringReader(text ?? string.Empty),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Warning("Dictionary is not valid XML: {0}", e.Message);
            return false;
        }

        var root = document.SelectSingleNode("Dictionaries");
        if (root == null) return false;
        foreach (XmlNode dictionary in root.ChildNodes)
        {
            if (dictionary.Name != "Dictionary") continue;
            if (dictionary.Attributes?["Language"]?.Value != currentLanguage) continue;
            foreach (XmlNode entry in dictionary.ChildNodes)
            {
                if (entry.Name != "String") continue;
                string key = entry.Attributes?["Key"]?.Value ?? string.Empty;
                string value = entry.Attributes?["Value"]?.Value ?? string.Empty;
                if (!localization.AddRawString(key, value))
                {
                    Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", key);
                    return false;
                }
            }
        }
        return true;
    }
}
