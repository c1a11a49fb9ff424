using System.Text.Json;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// What is packed with the client and must work before anything is downloaded: the build-info file and the
/// built-in dictionary (registry slot <c>BuiltinData</c>). Both text assets are set from the boot configuration.
/// The launch and native dialog forms (their templates and the generate/destroy operations, which the splash
/// procedure's "open the launch form" step uses) join this component with the UI form work.
/// </summary>
public sealed class BaseConfigComponent : FrameworkComponent
{
    private TextAsset? m_BuildInfoTextAsset;
    private TextAsset? m_DefaultDictionaryTextAsset;
    private BuildInfo? m_BuildInfo;

    /// <summary>The text asset holding the build-info JSON.</summary>
    public TextAsset? BuildInfoTextAsset
    {
        get => m_BuildInfoTextAsset;
        set => m_BuildInfoTextAsset = value;
    }

    /// <summary>The text asset holding the built-in dictionary XML.</summary>
    public TextAsset? DefaultDictionaryTextAsset
    {
        get => m_DefaultDictionaryTextAsset;
        set => m_DefaultDictionaryTextAsset = value;
    }

    /// <summary>The parsed build info; null until <see cref="InitBuildInfo"/> has read it.</summary>
    public BuildInfo? BuildInfo => m_BuildInfo;

    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset == null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text))
        {
            Log.Info("Build info can not be found or empty.");
            return;
        }
        try
        {
            m_BuildInfo = JsonSerializer.Deserialize<BuildInfo>(m_BuildInfoTextAsset.Text);
        }
        catch (JsonException)
        {
            m_BuildInfo = null;
        }
        if (m_BuildInfo == null) Log.Error("Parse build info failure.");
    }

    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset == null || string.IsNullOrEmpty(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }
        var localization = GameEntry.Localization;
        if (localization == null || !localization.ParseData(m_DefaultDictionaryTextAsset.Text))
        {
            Log.Warning("Parse default dictionary failure.");
        }
    }
}
