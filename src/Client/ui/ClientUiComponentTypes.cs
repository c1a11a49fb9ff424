/*
 * Maps the type names used in prefabs to the client's component classes, and property names to
 * getter and setter pairs on them. Register makes the whole table in one pass, and a static flag
 * turns repeat calls into no-ops. It has to run before a template naming one of these types is
 * read.
 */
using GameHall.Engine;
using GameHall.Engine.Prefabs;
using GameHall.Engine.UI;

namespace Game;

/// <summary>The prefab names and properties of the client's own UI components, registered once before any form template is read.</summary>
public static class ClientUiComponentTypes
{
    /// <summary>
    /// Lasts for the process: only Register writes it, and no world reset handler clears it.
    /// </summary>
    private static bool s_Registered;

    public static void Register()
    {
        if (s_Registered) return;
        s_Registered = true;
        ComponentTypes.Register<UILaunchForm>("UILaunchForm");
        // Each string is the property's name in prefab data, so renaming one here means changing
        // the prefabs too, while the C# property can be renamed freely.
        ComponentTypes.Register<UIDialogNativeForm>("UIDialogNativeForm", b => b
            .Ref<Label>("titleText", c => c.TitleText, (c, v) => c.TitleText = v)
            .Ref<Label>("messageText", c => c.MessageText, (c, v) => c.MessageText = v)
            .RefList<SceneObject>("modeObjects", c => c.ModeObjects, (c, v) => c.ModeObjects = v)
            .RefList<Label>("confirmTexts", c => c.ConfirmTexts, (c, v) => c.ConfirmTexts = v)
            .RefList<Label>("cancelTexts", c => c.CancelTexts, (c, v) => c.CancelTexts = v)
            .RefList<Label>("otherTexts", c => c.OtherTexts, (c, v) => c.OtherTexts = v)
            .RefList<Button>("buttonConfirm", c => c.ButtonConfirm, (c, v) => c.ButtonConfirm = v)
            .RefList<Button>("buttonCancel", c => c.ButtonCancel, (c, v) => c.ButtonCancel = v)
            .RefList<Button>("buttonOther", c => c.ButtonOther, (c, v) => c.ButtonOther = v));
        // MyButton derives from Selectable, hence IncludeSelectable beside its own longPressTime,
        // which is in seconds of game time and starts at 0.6.
        ComponentTypes.Register<MyButton>("MyButton", b => b
            .IncludeSelectable()
            .Float("longPressTime", c => c.LongPressTime, (c, v) => c.LongPressTime = v));
        ComponentTypes.Register<LuaForm>("LuaForm");
        ComponentTypes.Register<EntityLogicLua>("EntityLogicLua");
        ComponentTypes.Register<AdaptNotch>("AdaptNotch");
        ComponentTypes.Register<AdaptCameraViewport>("AdaptCameraViewport");
        ComponentTypes.Register<AdaptGameBg>("AdaptGameBg");
        // Has no behaviour, but content places it on screens, so its name is registered too.
        ComponentTypes.Register<AdaptScreen>("AdaptScreen");
        ComponentTypes.Register<WXInputFieldAdapter>("WXInputFieldAdapter");
        ComponentTypes.Register<UniformScaleUIContainer>("UniformScaleUIContainer", b => b
            .Ref<RectTransform>("selfRectTransform", c => c.SelfRectTransform, (c, v) => c.SelfRectTransform = v)
            .Ref<RectTransform>("contentRectTransform", c => c.ContentRectTransform, (c, v) => c.ContentRectTransform = v));
    }
}
