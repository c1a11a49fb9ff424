/*
 * Checks the form helpers that take a UI table id, using real tables compiled into a temporary
 * folder. The constructor compiles and writes the tables, boots the client on that folder, loads
 * the data over several frames and only then swaps in a loader that knows the hall form alone. The
 * tests open, find and close that form by id and read the log for an id without a row.
 */
using Game;
using Game.Data;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.UI;

/// <summary>Forms opened, found and closed by their UI table id, over the sample hall's compiled tables.</summary>
[Collection(ProcessStatics.Name)]
public sealed class UIExtensionTests : IDisposable
{
    private const int HallForm = 11;
    /// <summary>
    /// The memory loader is keyed by this string, so it must equal the asset path the table gives
    /// for the hall form's row; otherwise the load fails.
    /// </summary>
    private const string HallAsset = "Assets/GameResources/UI/UIForms/UIHallForm.prefab";

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    private readonly ClientHarness m_Client;

    public UIExtensionTests()
    {
        // Check returns the problems it found and hands the compiled tables out; an empty result
        // means the content compiled cleanly.
        Assert.Empty(TableCompiler.Check(ContentFolders.Content, out var tables));
        foreach (var table in tables)
        {
            string path = Path.Combine(m_Content.Path, table.OutputPath);
            // OutputPath can contain folders, which WriteAllBytes would not create.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        // The content root is set in the boot configuration, so the tables are on disk before the
        // client starts.
        m_Client = new ClientHarness(config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = m_Content.Path;
            config.Framework.EditorAddressPrefix = null;
        });
        m_Client.Step();
        var data = GameEntry.Data!;
        data.PreLoadAllData();
        // Preloading spreads over frames, and LoadAllData is called only once every data module
        // reports ready.
        Assert.True(m_Client.RunUntil(() => data.GetAllData().Cast<DataBase>().All(m => m.IsPreloadReady), maxFrames: 30));
        data.LoadAllData();
        var loader = new MemoryAssetLoader();
        loader.Add(HallAsset, FormTemplates.Form("UIHallForm"));
        // Swapping the loader earlier would cut off the tables, since this one holds nothing but
        // the hall form.
        GameEntry.Resource!.SetLoader(loader);
        GameEntry.UI!.AddUIGroup("Default", 0);
        GameEntry.UI.AddUIGroup("Popup", 100);
    }

    public void Dispose()
    {
        // The client goes first, as its content root is the folder deleted next.
        m_Client.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void ASingleInstanceFormOpensOnceAndAMultiInstanceOpeningAddsAnother()
    {
        var ui = GameEntry.UI!;
        Assert.NotNull(ui.OpenUIFormGlobal(HallForm));
        // No frame has run yet, so a form that is still loading already blocks a second opening.
        // The same call is refused again below, once the form is open.
        Assert.Null(ui.OpenUIFormGlobal(HallForm));
        m_Client.RunFrames(2);
        Assert.True(ui.HasUIFormGlobal(HallForm));
        Assert.True(ui.HasUIFormGlobal(HallForm, "Default"));
        Assert.False(ui.HasUIFormGlobal(HallForm, "Popup"));
        // A group that does not exist gives false and does not throw.
        Assert.False(ui.HasUIFormGlobal(HallForm, "NoSuchGroup"));
        Assert.IsType<ListeningForm>(ui.GetUIFormGlobal(HallForm));
        Assert.Null(ui.OpenUIFormGlobal(HallForm));

        // Allowing multiple instances gets past the refusal above, and group id 2 places the new
        // form in "Popup", as the check after it shows.
        Assert.NotNull(ui.OpenUIForm2(HallForm, HallAsset, 2, pauseCoveredUIForm: false, allowMultiInstance: true));
        m_Client.RunFrames(2);
        Assert.Equal(2, ui.GetUIForms(HallAsset).Length);
        Assert.True(ui.HasUIFormGlobal(HallForm, "Popup"));

        // One call by id closes both instances, in "Default" and in "Popup", without a frame in
        // between because the tween is skipped.
        ui.CloseUIFormGlobal(HallForm, isIgnoreTween: true);
        Assert.Empty(ui.GetUIForms(HallAsset));
    }

    [Fact]
    public void ClosingWithTweensFadesFirstAndUnknownRowsOnlyWarn()
    {
        var ui = GameEntry.UI!;
        ui.OpenUIFormGlobal(HallForm);
        m_Client.RunFrames(2);
        ui.CloseUIFormGlobal(HallForm);
        // The form still counts as open while it fades; the twelve frames that follow outlast the
        // fade.
        Assert.True(ui.HasUIFormGlobal(HallForm));
        m_Client.RunFrames(12);
        Assert.False(ui.HasUIFormGlobal(HallForm));

        using var log = new LogCapture();
        Assert.Null(ui.OpenUIFormGlobal(999));
        Assert.Null(ui.OpenUIForm2(999, HallAsset, 42, false, false));
        ui.CloseUIFormGlobal(999);
        // Two openings and one closing with id 999 log this same line once each, and none of them
        // throws.
        Assert.Equal(3, log.Lines.Count(l => l == (LogLevel.Warning, "Can not load UI form '999' from data table.")));
    }
}
