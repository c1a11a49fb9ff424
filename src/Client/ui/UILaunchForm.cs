/*
 * Switches a loading screen between a text line and a progress bar in response to two
 * notifications. OnInit looks the parts up by path and hides both views, so neither shows until a
 * first notification arrives. HandleNotification then routes each one to ShowHint or ShowProgress,
 * which shows its own view and hides the other. A missing part is logged and afterwards skipped by
 * null checks.
 */
using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Notify;

namespace Game;

/// <summary>
/// The loading screen of the boot and of scene changes. It shows either a hint line or a download progress bar,
/// never both, as the hint and progress notifications arrive while it is open.
/// </summary>
public sealed class UILaunchForm : BaseForm
{
    public const string HintPath = "BG/Hint";
    public const string ProgressPath = "BG/Progress";
    public const string ProgressHintPath = "BG/Progress/Hint";
    public const string SliderPath = "BG/Progress/SliderProgress";
    public const string ProgressTextPrefix = "正在更新资源:";

    /// <summary>
    /// Must list the same names that HandleNotification switches on.
    /// </summary>
    private static readonly string[] s_Interests = { Constant.ViewMessage.LAUNCH_SET_HINT, Constant.ViewMessage.SET_DOWNLOAD_PROGRESS };

    private SceneObject? hintObj;
    private Label? lHint;
    private SceneObject? progressObj;
    private Label? lProgressHint;
    private Slider? slider;
    /// <summary>
    /// The percentage last written to the label; -1 matches no real value, so even a first 0% is
    /// written.
    /// </summary>
    private int m_ShownPercent = -1;

    public SceneObject? HintObject => hintObj;
    public Label? HintText => lHint;
    public SceneObject? ProgressObject => progressObj;
    public Label? ProgressText => lProgressHint;
    public Slider? ProgressSlider => slider;

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        hintObj = Part(HintPath);
        lHint = hintObj?.GetComponent<Label>();
        progressObj = Part(ProgressPath);
        lProgressHint = Part(ProgressHintPath)?.GetComponent<Label>();
        slider = Part(SliderPath)?.GetComponent<Slider>();
        if (lHint == null) Log.Error("Launch form has no text at '{0}'.", HintPath);
        if (lProgressHint == null) Log.Error("Launch form has no text at '{0}'.", ProgressHintPath);
        if (slider == null) Log.Error("Launch form has no slider at '{0}'.", SliderPath);
        hintObj?.SetActive(false);
        progressObj?.SetActive(false);
        m_ShownPercent = -1;
    }

    private SceneObject? Part(string path)
    {
        var found = Transform.Find(path)?.SceneObject;
        if (found == null) Log.Error("Launch form has no object at '{0}'.", path);
        return found;
    }

    public override IReadOnlyList<string> ListNotificationInterests() => s_Interests;

    public override void HandleNotification(INotification notification)
    {
        switch (notification.Name)
        {
            case Constant.ViewMessage.LAUNCH_SET_HINT:
                // A body that is not a string still switches to the hint view, with an empty line.
                ShowHint(notification.Body as string ?? string.Empty);
                break;
            case Constant.ViewMessage.SET_DOWNLOAD_PROGRESS:
                if (notification.Body is DownloadInfo info) ShowProgress(info);
                else Log.Warning("Download progress without a DownloadInfo body ({0}) is ignored.", notification.Body?.GetType().Name ?? "null");
                break;
        }
    }

    private void ShowHint(string hint)
    {
        if (lHint != null) lHint.Text = hint;
        if (hintObj is { ActiveSelf: false }) hintObj.SetActive(true);
        if (progressObj is { ActiveSelf: true }) progressObj.SetActive(false);
    }

    private void ShowProgress(DownloadInfo info)
    {
        if (hintObj is { ActiveSelf: true }) hintObj.SetActive(false);
        if (progressObj is { ActiveSelf: false }) progressObj.SetActive(true);
        // An estimate may run past the total (or a script may send anything); the bar and the figure stop at full.
        double ratio = info.TotalDownLoadlength >= 1 ? Math.Clamp((double)info.currentLength / info.TotalDownLoadlength, 0.0, 1.0) : 1.0;
        // The bar moves on every notification, while the text below changes only with the whole
        // percent. 50 of 200 gives 0.25, 300 of 200 is held at 1, and a total below 1 counts as
        // full.
        if (slider != null) slider.Value = (float)ratio;
        // The cast cuts the fraction off: 199 of 200 is 99.5, shown as 99.
        int percent = (int)(ratio * 100);
        // Skips rebuilding an unchanged text, unless the label is still empty.
        if (percent == m_ShownPercent && lProgressHint?.Text.Length > 0) return;
        m_ShownPercent = percent;
        if (lProgressHint != null) lProgressHint.Text = ProgressTextPrefix + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
