using System.Text;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The localization component: the current language, the system language, and the raw strings of the
/// dictionary (key to text) with formatted lookup. Dictionaries are read by a pluggable helper.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    public const string NoKeyPrefix = "<NoKey>";
    public const string ErrorPrefix = "<Error>";

    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private Language m_Language;
    private ILocalizationHelper? m_Helper;
    private string? m_HelperTypeName;

    /// <summary>The language strings are read for; starts as the system language (or English when that is unknown).</summary>
    public Language Language
    {
        get => m_Language == Language.Unspecified ? m_Language = DefaultLanguage() : m_Language;
        set
        {
            if (value == Language.Unspecified) throw new ArgumentException("The language can not be unspecified.", nameof(value));
            m_Language = value;
        }
    }

    /// <summary>The language of the user's interface culture.</summary>
    public Language SystemLanguage => Languages.FromCulture(World.App.SystemCulture);

    public int DictionaryCount => m_Strings.Count;

    /// <summary>Full type name of the <see cref="ILocalizationHelper"/> that reads dictionaries.</summary>
    public string? LocalizationHelperTypeName
    {
        get => m_HelperTypeName;
        set
        {
            m_HelperTypeName = value;
            m_Helper = string.IsNullOrEmpty(value) ? null : TypeResolver.Create<ILocalizationHelper>(value, "localization helper");
        }
    }

    public void SetHelper(ILocalizationHelper helper) => m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Reads a dictionary text through the helper. False (logged) without a helper or when the helper fails.</summary>
    public bool ParseData(string text, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (m_Helper == null)
        {
            Log.Error("No localization helper is set; the dictionary can not be read.");
            return false;
        }
        try
        {
            return m_Helper.ParseData(this, text, userData);
        }
        catch (Exception e)
        {
            Log.Error("Localization helper failed: {0}", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads a dictionary asset through the resource component and reads it; the outcome is reported with
    /// <see cref="LoadDictionarySuccessEventArgs"/> or <see cref="LoadDictionaryFailureEventArgs"/>.
    /// </summary>
    public void ReadData(string dictionaryAssetName, int priority, object? userData)
    {
        AssetReader.Read(dictionaryAssetName, priority, userData,
            content => content switch
            {
                byte[] bytes => ParseData(bytes, userData) ? null : $"Dictionary '{dictionaryAssetName}' could not be read.",
                string text => ParseData(text, userData) ? null : $"Dictionary '{dictionaryAssetName}' could not be read.",
                _ => $"Dictionary asset '{dictionaryAssetName}' is not text.",
            },
            LoadDictionarySuccessEventArgs.Create,
            LoadDictionaryFailureEventArgs.Create);
    }

    /// <summary>Reads a dictionary given as bytes (UTF-8, a byte-order mark allowed).</summary>
    public bool ParseData(byte[] bytes, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ParseData(new TextAsset("dictionary", bytes).Text, userData);
    }

    /// <summary>Adds a string; refused (false) for an empty key or one already present, which keeps its first text.</summary>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || m_Strings.ContainsKey(key)) return false;
        m_Strings.Add(key, value ?? string.Empty);
        return true;
    }

    public bool HasRawString(string key) => !string.IsNullOrEmpty(key) && m_Strings.ContainsKey(key);

    /// <summary>The text under a key, or null when there is none.</summary>
    public string? GetRawString(string key) => !string.IsNullOrEmpty(key) && m_Strings.TryGetValue(key, out var v) ? v : null;

    public bool RemoveRawString(string key) => !string.IsNullOrEmpty(key) && m_Strings.Remove(key);

    public void RemoveAllRawStrings() => m_Strings.Clear();

    /// <summary>
    /// The text under a key, formatted with <paramref name="args"/> when there are any. A missing key gives
    /// "&lt;NoKey&gt;" followed by the key; a text that does not format gives "&lt;Error&gt;" with key, text and arguments.
    /// </summary>
    public string GetString(string key, params object?[] args)
    {
        if (string.IsNullOrEmpty(key) || !m_Strings.TryGetValue(key, out var value)) return NoKeyPrefix + key;
        if (args == null || args.Length == 0) return value;
        try
        {
            return string.Format(value, args);
        }
        catch (FormatException)
        {
            var text = new StringBuilder(ErrorPrefix).Append(key).Append(',').Append(value);
            foreach (var a in args) text.Append(',').Append(a);
            return text.ToString();
        }
    }

    private Language DefaultLanguage()
    {
        var system = SystemLanguage;
        return system == Language.Unspecified ? Language.English : system;
    }
}
