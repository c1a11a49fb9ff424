/*
 * Drives the launch and dialog forms of a booted client through BaseConfigComponent and checks
 * what they show. Each test gets its own ClientHarness, run up to ProcedureConnectServer, where
 * the launch form is already open. Generate shows a form and Destroy hides it, with the launch
 * form's object kept for the next Generate. Hints and progress reach the launch form as facade
 * notifications, while the dialog takes its texts, mode and click actions from a DialogParams.
 */
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.UI;

/// <summary>The shipped launch and dialog templates, made and driven by the base config component of the booted client.</summary>
[Collection(ProcessStatics.Name)]
public sealed class BuiltinFormsTests : IDisposable
{
    private readonly ClientHarness m_Client = new();

    /// <summary>
    /// Ten frames must be enough to reach the connect procedure, whose hint the first test reads.
    /// </summary>
    public BuiltinFormsTests() => Assert.True(m_Client.RunUntilProcedure<ProcedureConnectServer>(maxFrames: 10));

    public void Dispose() => m_Client.Dispose();

    private static BaseConfigComponent Builtin => GameEntry.BuiltinData!;

    private static void Send(string name, object? body) => GameFacade.GetInstance().SendNotification(name, body);

    [Fact]
    public void TheSplashOpensTheLaunchFormAndGeneratingAgainReusesIt()
    {
        var launch = Builtin.LaunchForm!;
        Assert.True(launch.Visible);
        Assert.Equal("UILaunchForm", launch.SceneObject.Name);
        Assert.Same(launch, GameFacade.GetInstance().RetrieveMediator("UILaunchForm"));
        // The connect procedure's hint reached it through the facade.
        Assert.True(launch.HintObject!.ActiveSelf);
        Assert.False(launch.ProgressObject!.ActiveSelf);
        Assert.Equal("正在连接服务器...", launch.HintText!.Text);

        // Only hides the object and takes the mediator off the facade, so the reference in launch
        // stays usable.
        Builtin.DestroyLaunchForm();
        Assert.False(launch.SceneObject.ActiveSelf);
        Assert.Null(GameFacade.GetInstance().RetrieveMediator("UILaunchForm"));
        Builtin.GenerateLaunchForm();
        // The second call finds the form already open and must neither make another nor close it.
        Builtin.GenerateLaunchForm();
        Assert.Same(launch, Builtin.LaunchForm);
        // Generating initialises it again: neither part shows until a notification says which.
        Assert.False(launch.HintObject.ActiveSelf);
        Assert.False(launch.ProgressObject.ActiveSelf);
        // Hidden forms are included, or a leftover inactive copy would go unnoticed.
        Assert.Single(World.Scene.FindComponents<UILaunchForm>(includeInactive: true));
        Assert.True(launch.Visible);
        Assert.Same(GameEntry.UI!.InstanceRoot, launch.Transform.Parent);
    }

    /// <summary>
    /// A total of 0 counts as finished, so nothing is divided by zero. 1 of 3 is 33.3 percent and
    /// the fraction is dropped; 5 of 4 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 1f, "正在更新资源:100%")]
    [InlineData(1L, 3L, 1f / 3f, "正在更新资源:33%")]
    [InlineData(5L, 4L, 1f, "正在更新资源:100%")]
    public void ProgressShowsTheBarAndTheDroppedFractionPercentage(long current, long total, float ratio, string text)
    {
        var launch = Builtin.LaunchForm!;
        Send(Constant.ViewMessage.SET_DOWNLOAD_PROGRESS, new DownloadInfo("", current, total, 0, 1, 0f));
        Assert.True(launch.ProgressObject!.ActiveSelf);
        Assert.False(launch.HintObject!.ActiveSelf);
        Assert.Equal(ratio, launch.ProgressSlider!.Value, 5);
        Assert.Equal(text, launch.ProgressText!.Text);
    }

    [Fact]
    public void HintAndProgressReplaceEachOther()
    {
        var launch = Builtin.LaunchForm!;
        Send(Constant.ViewMessage.LAUNCH_SET_HINT, "正在连接服务器...");
        Assert.Equal((true, false), (launch.HintObject!.ActiveSelf, launch.ProgressObject!.ActiveSelf));
        Assert.Equal("正在连接服务器...", launch.HintText!.Text);

        Send(Constant.ViewMessage.SET_DOWNLOAD_PROGRESS, new DownloadInfo("", 1, 2, 0, 1, 0f));
        Assert.Equal((false, true), (launch.HintObject.ActiveSelf, launch.ProgressObject.ActiveSelf));

        // A body that is not a string still switches to the hint but leaves its text empty.
        Send(Constant.ViewMessage.LAUNCH_SET_HINT, 42);
        Assert.Equal((true, false), (launch.HintObject.ActiveSelf, launch.ProgressObject.ActiveSelf));
        Assert.Equal("", launch.HintText.Text);

        // Closed, it hears nothing.
        Builtin.DestroyLaunchForm();
        Send(Constant.ViewMessage.LAUNCH_SET_HINT, "later");
        // Still the empty text left by 42, not "later".
        Assert.Equal("", launch.HintText.Text);
    }

    /// <summary>
    /// The click actions write their name and the user data into clicks, or do nothing when no list
    /// is given. The text of the third button is not set, so that one falls back to its default.
    /// </summary>
    private static DialogParams Params(int mode, string cancelText = "", List<string>? clicks = null) => new()
    {
        Mode = mode,
        Title = "版本更新",
        Message = "发现新版本，请更新后继续游戏。",
        ConfirmText = "立即更新",
        CancelText = cancelText,
        UserData = "upgrade",
        OnClickConfirm = d => clicks?.Add("confirm " + d),
        OnClickCancel = d => clicks?.Add("cancel " + d),
    };

    private static bool[] ModesShown(UIDialogNativeForm dialog) => dialog.ModeObjects.Select(o => o!.ActiveSelf).ToArray();

    /// <summary>
    /// There are three layouts and mode n shows the nth. Mode 4 matches none, so all stay hidden,
    /// yet the dialog is open and its texts are filled in.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(4, new[] { false, false, false })]
    public void ADialogShowsOnlyTheLayoutOfItsMode(int mode, bool[] shown)
    {
        Builtin.GenerateDialogForm(Params(mode));
        var dialog = Builtin.DialogForm!;
        Assert.True(dialog.Visible);
        Assert.Equal(shown, ModesShown(dialog));
        Assert.Equal("版本更新", dialog.TitleText!.Text);
        Assert.Equal("发现新版本，请更新后继续游戏。", dialog.MessageText!.Text);
    }

    [Fact]
    public void AnEmptyCancelTextShowsTheLocalizedDefaultOnEveryCancelButton()
    {
        Builtin.GenerateDialogForm(Params(2));
        var dialog = Builtin.DialogForm!;
        // The texts of all layouts are filled, not just those of the mode on show.
        Assert.Equal(new[] { "取消", "取消" }, dialog.CancelTexts.Select(t => t!.Text));
        Assert.All(dialog.ConfirmTexts, t => Assert.Equal("立即更新", t!.Text));
        Assert.All(dialog.OtherTexts, t => Assert.Equal("稍后再说", t!.Text));
    }

    [Fact]
    public void ClicksRunTheirActionsOnceEvenAfterRepeatedGenerationAndClosingBlanksTheDialog()
    {
        var clicks = new List<string>();
        Builtin.GenerateDialogForm(Params(2, clicks: clicks));
        // Both calls share one list, so handlers that piled up would show as extra entries after a
        // single click.
        Builtin.GenerateDialogForm(Params(2, cancelText: "退出", clicks: clicks));
        // The launch form lies under the dialog; a real click must reach the dialog's buttons.
        var driver = new UiDriver(m_Client.Host);
        driver.Click("UIDialogNativeForm/Panel/Mode2/ButtonConfirm");
        driver.Click("UIDialogNativeForm/Panel/Mode2/ButtonCancel");
        Assert.Equal(new[] { "confirm upgrade", "cancel upgrade" }, clicks);
        var dialog = Builtin.DialogForm!;
        // A click runs its action but does not close the dialog; that takes DestroyDialogForm.
        Assert.True(dialog.Visible);

        Builtin.DestroyDialogForm();
        Assert.False(dialog.SceneObject.ActiveSelf);
        // Closing puts back mode 1, empty texts and no user data, and the buttons return to their
        // localized defaults.
        Assert.Equal((1, "", "", null), (dialog.DialogNativeMode, dialog.TitleText!.Text, dialog.MessageText!.Text, dialog.UserData));
        Assert.Equal(new[] { "确定", "确定", "确定" }, dialog.ConfirmTexts.Select(t => t!.Text));
        Assert.Equal(new[] { "取消", "取消" }, dialog.CancelTexts.Select(t => t!.Text));
        // Calls the handler directly, as the buttons are hidden now. The actions were dropped on
        // closing, so the list stays at two.
        dialog.OnConfirmButtonClick(dialog.SceneObject);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ADialogWithoutParamsWarnsAndAPausingDialogGivesTheGameBackOnClose()
    {
        using var log = new LogCapture();
        Builtin.GenerateDialogForm(null);
        Assert.True(log.Has(LogLevel.Warning, "DialogParams is invalid."));
        // Missing parameters only cause a warning; the form opens all the same.
        Assert.True(Builtin.DialogForm!.Visible);

        var pausing = Params(1);
        pausing.PauseGame = true;
        Builtin.GenerateDialogForm(pausing);
        Assert.True(GameEntry.Base!.IsGamePaused);
        Builtin.DestroyDialogForm();
        Assert.False(GameEntry.Base.IsGamePaused);
        // The flag is cleared along with the pause, so it does not carry over to the next dialog.
        Assert.False(Builtin.DialogForm.PauseGame);
    }
}
