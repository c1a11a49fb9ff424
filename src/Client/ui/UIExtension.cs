using System.Collections;
using Game.Data;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// Opening, finding and closing forms by their UI table id, and the two per-frame tweens. The tweens run on
/// scaled time, so a paused game holds them where they are.
/// </summary>
public static class UIExtension
{
    private const string UnknownFormMessage = "Can not load UI form '{0}' from data table.";

    /// <summary>Fades the group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> scaled seconds, one step a frame.</summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return Tween(canvasGroup.Alpha, alpha, duration, v => canvasGroup.Alpha = v);
    }

    /// <summary>Moves the slider's value to <paramref name="value"/> over <paramref name="duration"/> scaled seconds, one step a frame.</summary>
    public static IEnumerator SmoothValue(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Tween(slider.Value, value, duration, v => slider.Value = v);
    }

    /// <summary>Each step adds the frame's scaled time and sets the share of the way it covers; the target is set exactly at the end.</summary>
    private static IEnumerator Tween(float start, float target, float duration, Action<float> set)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Clock.DeltaTime;
            set(start + Math.Clamp(elapsed / duration, 0f, 1f) * (target - start));
            yield return null;
        }
        set(target);
    }

    /// <summary>Whether a form of the row's asset is open, in the named group when one is given.</summary>
    public static bool HasUIFormGlobal(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindOpen(uiComponent, uiFormId, uiGroupName) != null;

    /// <summary>The open form of the row's asset (in the named group when one is given), or null.</summary>
    public static UGuiForm? GetUIFormGlobal(this UIComponent uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindOpen(uiComponent, uiFormId, uiGroupName)?.GetComponent<UGuiForm>();

    private static UIForm? FindOpen(UIComponent uiComponent, int uiFormId, string? uiGroupName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        string? assetName = GetUIData(uiFormId)?.AssetPath;
        if (string.IsNullOrEmpty(assetName)) return null;
        if (string.IsNullOrEmpty(uiGroupName)) return uiComponent.GetUIForm(assetName);
        return uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName);
    }

    /// <summary>Closes the form at once.</summary>
    public static void CloseUIForm(this UIComponent uiComponent, UGuiForm uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        ArgumentNullException.ThrowIfNull(uiForm);
        if (uiForm.UIForm != null) uiComponent.CloseUIForm(uiForm.UIForm);
        else uiForm.Close();
    }

    /// <summary>Closes every open form of the row's asset (at once, or fading when tweens are wanted) and cancels the loading ones.</summary>
    public static void CloseUIFormGlobal(this UIComponent uiComponent, int uiFormId, bool isIgnoreTween = false)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetUIData(uiFormId);
        if (row == null || string.IsNullOrEmpty(row.AssetPath))
        {
            Log.Warning(UnknownFormMessage, uiFormId);
            return;
        }
        foreach (var form in uiComponent.GetUIForms(row.AssetPath))
        {
            var logic = form.GetComponent<UGuiForm>();
            if (isIgnoreTween || logic == null) uiComponent.CloseUIForm(form);
            else logic.Close(false);
        }
        foreach (int serialId in uiComponent.GetLoadingUIFormSerialIds(row.AssetPath)) uiComponent.CloseUIForm(serialId);
    }

    /// <summary>Opens the row's form in the row's group; null when the row is unknown or a single-instance form is already loading or open.</summary>
    public static int? OpenUIFormGlobal(this UIComponent uiComponent, int uiFormId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var row = GetUIData(uiFormId);
        if (row == null || string.IsNullOrEmpty(row.AssetPath))
        {
            Log.Warning(UnknownFormMessage, uiFormId);
            return null;
        }
        return Open(uiComponent, row.AssetPath, row.UIGroupData.Name, row.PauseCoveredUIForm, row.AllowMultiInstance, userData);
    }

    /// <summary>Opens an asset in the group of UI group row <paramref name="groupId"/> with the given flags.</summary>
    public static int? OpenUIForm2(this UIComponent uiComponent, int uiFormId, string assetName, int groupId, bool pauseCoveredUIForm,
        bool allowMultiInstance, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var group = GameEntry.Data?.GetData<DataUI>()?.GetUIGroupData(groupId);
        if (group == null || string.IsNullOrEmpty(assetName))
        {
            Log.Warning(UnknownFormMessage, uiFormId);
            return null;
        }
        return Open(uiComponent, assetName, group.Name, pauseCoveredUIForm, allowMultiInstance, userData);
    }

    private static int? Open(UIComponent uiComponent, string assetName, string groupName, bool pauseCoveredUIForm, bool allowMultiInstance, object? userData)
    {
        if (!allowMultiInstance && uiComponent.IsLoadingOrOpenedUIForm(assetName)) return null;
        return uiComponent.OpenUIForm(assetName, groupName, Constant.AssetPriority.UIFormAsset, pauseCoveredUIForm, userData);
    }

    /// <summary>Whether a form of the asset is loading or open.</summary>
    public static bool IsLoadingOrOpenedUIForm(this UIComponent uiComponent, string assetName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        return uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName);
    }

    private static UIData? GetUIData(int uiFormId) => GameEntry.Data?.GetData<DataUI>()?.GetUIData(uiFormId);
}
