using Game.Data;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The static registry through which all code reaches the components of the boot object. It sits on the boot
/// object itself; when the scene starts it looks every component up once (framework slots, then game slots,
/// each by exact type), connects the client's static seams to them, and applies the debug login setting.
/// A slot whose component is not on the boot object stays empty. A world reset empties every slot, so a test
/// never sees the components of the world before.
/// </summary>
public sealed partial class GameEntry : Behaviour
{
    static GameEntry() => World.AddResetHandler(ClearSlots);

    protected override void OnStart()
    {
        InitBuiltinComponents();
        InitCustomComponents();
        ConnectSeams();
        ApplyPlayerIdType();
        LuaScriptWatcher.StartForEditor();
    }

    private static T? Find<T>() where T : FrameworkComponent => FrameworkComponents.Get<T>();

    private static void ClearSlots()
    {
        ClearBuiltinComponents();
        ClearCustomComponents();
    }

    /// <summary>Lower layers and static helpers that read the registry through a hook rather than by name.</summary>
    private static void ConnectSeams()
    {
        DataBase.DefaultHost = new GameDataHost();
        AssetUtility.CurrentLanguageName = () => (Localization?.Language ?? GameHall.Framework.Language.ChineseSimplified).ToString();
        MathfVec.ScreenDensitySource = () => World.Display.Dpi;
        ViewNotifications.Sender ??= static (name, body) => GameFacade.GetInstance().SendNotification(name, body);
        DeviceTypeUtil.PlatformSource = () => DeviceTypeUtil.PlatformName(World.App.Platform);
        VersionResourceCheckSerialize.ClientVersionSource = () => Platform?.GetClientVersion() ?? string.Empty;
        ScriptCalls.Current ??= new LuaScriptCalls();
        UGuiForm.UISoundPlayer ??= static (uiSoundId, userData) => Sound?.PlayUISound(uiSoundId, userData);
    }

    /// <summary>The debug login setting: forget the stored login, or store the configured test account.</summary>
    private static void ApplyPlayerIdType()
    {
        if (Base == null) return;
        var prefs = World.Prefs;
        switch (Base.PlayerIdType)
        {
            case PlayerIdType.Clear:
                prefs.DeleteKey(Constant.Setting.LastLoginType);
                prefs.DeleteKey(Constant.Setting.AccountPhoneNo);
                prefs.DeleteKey(Constant.Setting.AccountPassword);
                SaveSettings();
                break;
            case PlayerIdType.TestId:
                if (string.IsNullOrEmpty(Constant.TestID.phno)) Log.Warning("Test account is not configured; storing an empty phone number.");
                // The same forms the settings use: an integer login type and two strings.
                prefs.SetInt(Constant.Setting.LastLoginType, (int)LoginType.phone_password);
                prefs.SetString(Constant.Setting.AccountPhoneNo, Constant.TestID.phno);
                prefs.SetString(Constant.Setting.AccountPassword, Constant.TestID.token);
                SaveSettings();
                break;
        }
    }

    private static void SaveSettings()
    {
        if (Setting != null) Setting.Save();
        else World.Prefs.Save();
    }
}
