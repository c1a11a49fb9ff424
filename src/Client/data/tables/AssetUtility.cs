namespace Game;

/// <summary>Asset addresses of dictionaries, configurations and data tables; each takes a name and a from-bytes flag.</summary>
public static class AssetUtility
{
    /// <summary>
    /// The current language's name, for dictionary addresses. The launch procedure fixes the language
    /// to "ChineseSimplified"; the shell points this at the localization component.
    /// </summary>
    public static Func<string> CurrentLanguageName { get; set; } = () => "ChineseSimplified";

    public static string GetDictionaryAsset(string assetName, bool fromBytes) =>
        GetDictionaryAsset(CurrentLanguageName(), assetName, fromBytes);

    public static string GetDictionaryAsset(string languageName, string assetName, bool fromBytes) =>
        string.Format("Assets/GameResources/Localizations/{0}/Dictionaries/{1}.{2}", languageName, assetName, fromBytes ? "bytes" : "xml");

    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        string.Format("Assets/GameResources/Configs/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        string.Format("Assets/GameResources/DataTables/{0}.{1}", assetName, fromBytes ? "bytes" : "txt");
}
