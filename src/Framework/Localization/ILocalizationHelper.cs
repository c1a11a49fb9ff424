namespace GameHall.Framework;

/// <summary>Reads a dictionary text (XML, say) into the localization component's raw strings.</summary>
public interface ILocalizationHelper
{
    /// <summary>Adds the strings of <paramref name="text"/> for the current language; false when the text is unusable.</summary>
    bool ParseData(LocalizationComponent localization, string text, object? userData);
}
