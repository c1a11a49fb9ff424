using System.Text.Json.Nodes;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;

namespace GameHall.Tests.Resources;

/// <summary>
/// A dev server whose version-check file forces an upgrade, as an operator would configure it: the player sees the
/// upgrade dialog in words (from the dictionary packed with the client, since nothing is downloaded yet), the
/// confirm button opens the download page, and the client goes no further than the dialog.
/// </summary>
public sealed class ForcedUpgradeTests : IAsyncLifetime
{
    private const string AppUrl = "https://example.invalid/gamehall-1.17.0.apk";

    private readonly UpdateRig m_Rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    /// <summary>The object's path from its scene root, as the driver finds it.</summary>
    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    [Fact]
    public async Task The_version_check_file_forces_an_upgrade_and_the_player_sees_the_dialog_and_never_the_hall()
    {
        m_Rig.BuildContent();
        // The built answer, switched to a forced upgrade with a download page, in a file of its own.
        string built = Path.Combine(m_Rig.Out, "version-check.json");
        var answer = JsonNode.Parse(File.ReadAllText(built))!.AsObject();
        answer["upgradeState"] = "ForceUpdate";
        answer["appDownloadUrl"] = AppUrl;
        string forced = Path.Combine(m_Rig.Root, "version-check-forced.json");
        File.WriteAllText(forced, answer.ToJsonString());
        await m_Rig.StartServerAsync(o => o with { VersionCheckFile = forced });

        m_Rig.StartClient();
        // The headless backend records what would have opened in the browser.
        var opened = m_Rig.Client!.Host.Backend.OpenedUrls;
        m_Rig.Pump(() => (m_Rig.Client!.CurrentProcedure as ProcedureCheckVersion)?.CurState == ProcedureCheckVersion.PCheckVersionStates.ForceUpdate, "the forced upgrade");
        var dialog = GameEntry.BuiltinData!.DialogForm!;
        m_Rig.RunFrames(4);
        Assert.True(dialog.SceneObject.ActiveInHierarchy);
        var shown = dialog.SceneObject.GetComponentsInChildren<Label>(includeInactive: false).Select(l => l.Text).ToList();
        Assert.Contains("版本更新", shown);
        Assert.Contains("发现新版本，请下载安装后继续游戏。", shown);
        Assert.Contains("立即更新", shown);
        Assert.Contains("退出游戏", shown);
        Assert.DoesNotContain(shown, t => t.StartsWith("<NoKey>", StringComparison.Ordinal));

        // Confirm opens the download page and the dialog stays; nothing goes on behind it.
        var driver = new UiDriver(m_Rig.Client!.Host);
        var confirm = dialog.ButtonConfirm.First(b => b != null && b.SceneObject.ActiveInHierarchy)!;
        driver.Click(PathOf(confirm.SceneObject));
        Assert.True(opened.SequenceEqual(new[] { AppUrl }), string.Join("\n", m_Rig.Client.Messages.TakeLast(15)));
        m_Rig.RunFrames(80);
        Assert.True(dialog.SceneObject.ActiveInHierarchy);
        Assert.IsType<ProcedureCheckVersion>(m_Rig.Client.CurrentProcedure);
        Assert.DoesNotContain("ProcedurePreload", m_Rig.Client.EnteredProcedures());
        Assert.DoesNotContain(m_Rig.Client.Messages, m => m.Contains("LuaOpenForm:UILoginForm", StringComparison.Ordinal));

        // The other button quits.
        var quit = dialog.ButtonCancel.First(b => b != null && b.SceneObject.ActiveInHierarchy)!;
        driver.Click(PathOf(quit.SceneObject));
        Assert.False(m_Rig.Client.Step() && m_Rig.Client.Step(), "the client still runs after the quit button");
    }
}
