/*
 * Boots the client through ClientHarness and opens forms through GameEntry.UI to check canvas
 * depth, localised texts, closing fades, mediator registration, escape routing and the main font.
 * The constructor steps the client, swaps in a MemoryAssetLoader and adds two groups; Open then
 * registers a template, asks for it by name and runs frames until the form exists. xUnit
 * constructs the class anew for each test, so forms and groups start fresh. The collection
 * attribute keeps these tests from running beside others in that collection, which matters because
 * GameEntry and GameFacade are reached through static members.
 */
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.UI;

/// <summary>Forms opened through the form manager of the booted client: depth, localisation, fades and mediators.</summary>
[Collection(ProcessStatics.Name)]
public sealed class FormBaseTests : IDisposable
{
    private readonly ClientHarness m_Client = new();
    private readonly MemoryAssetLoader m_Loader = new();

    public FormBaseTests()
    {
        // This step comes first because the lines below use GameEntry.Resource and GameEntry.UI as
        // already set.
        m_Client.Step();
        GameEntry.Resource!.SetLoader(m_Loader);
        // The depths 2 and 5 are the thousands in the sorting orders expected below, such as 2003
        // and 5003.
        Assert.True(GameEntry.UI!.AddUIGroup("Default", 2));
        Assert.True(GameEntry.UI.AddUIGroup("Top", 5));
    }

    public void Dispose() => m_Client.Dispose();

    private ListeningForm Open(string asset, string group = "Default", Prefab? template = null)
    {
        // Adding under a name already in the loader replaces the earlier template. Without an
        // explicit template the canvas order is the default, 3.
        m_Loader.Add(asset, template ?? FormTemplates.Form(asset));
        int serial = GameEntry.UI!.OpenUIForm(asset, group);
        // The load finishes only when frames poll it, so the form is absent right after
        // OpenUIForm; the limit of five frames turns a failed load into a failed assertion.
        Assert.True(m_Client.RunUntil(() => GameEntry.UI.HasUIForm(serial), maxFrames: 5));
        return (ListeningForm)GameEntry.UI.GetUIForm(serial)!.Logic;
    }

    [Fact]
    public void EveryCanvasOfAFormMovesToItsGroupDepthWhateverItsPlaceInTheGroup()
    {
        // With template order 3 in group depth 2, the root gets 2 x 1000 + 3 = 2003, Body 2000 + 8
        // and Hidden 2000 + 12.
        var lower = Open("UI/A");
        var upper = Open("UI/B", template: FormTemplates.Form("UI/B", order: 4));
        var other = Open("UI/C", group: "Top");

        // Group depth x 1000 + the template's own order; nested canvases (inactive ones too) keep their offsets.
        Assert.Equal((2003, 2008, 2012), (lower.Depth, FormTemplates.Order(lower.SceneObject, "Body"), FormTemplates.Order(lower.SceneObject, "Hidden")));
        // The template order of 4 alone makes the difference from the lower form: 2000 + 4, 2000 +
        // 9 and 2000 + 13. Being opened second in the group adds nothing.
        Assert.Equal((2004, 2009, 2013), (upper.Depth, FormTemplates.Order(upper.SceneObject, "Body"), FormTemplates.Order(upper.SceneObject, "Hidden")));
        Assert.Equal(5003, other.Depth);
        // OriginalDepth keeps the template's order, even though the canvas itself now sorts at
        // 2003.
        Assert.Equal(3, lower.OriginalDepth);

        // A new group depth moves the whole form again, from wherever it is now.
        GameEntry.UI!.SetUIGroupDepth("Default", 7);
        m_Client.Step();
        // The new base replaces the old one: 7000 + 3 = 7003. Adding it on top of the present 2003
        // would give 9003.
        Assert.Equal((7003, 7008, 7012), (lower.Depth, FormTemplates.Order(lower.SceneObject, "Body"), FormTemplates.Order(lower.SceneObject, "Hidden")));
        var groupCanvas = ((UGuiGroupHelper)GameEntry.UI.GetUIGroup("Default")!.Helper).GetComponent<GameHall.Engine.UI.Canvas>()!;
        Assert.Equal(7000, groupCanvas.SortingOrder);
    }

    [Fact]
    public void MarkedTextsAreLocalisedOutsideTheLaunchFormOnly()
    {
        var form = Open("UI/A");
        Assert.Equal("UI/A", form.SceneObject.Name);
        Assert.Equal("确定", FormTemplates.Text(form.SceneObject, "Body/Title"));
        // Note lies under an inactive branch, so localisation has to reach children that are not
        // shown.
        Assert.Equal("取消", FormTemplates.Text(form.SceneObject, "Hidden/Note"));

        // The asset is still called "UI/L"; it is the scene object's name that equals
        // LaunchFormName, and that is enough to leave the marked text as it was.
        var launchLike = Open("UI/L", template: FormTemplates.Form(UGuiForm.LaunchFormName));
        Assert.Equal(UGuiForm.LaunchFormName, launchLike.SceneObject.Name);
        Assert.Equal("<replace>Dialog.ConfirmButton", FormTemplates.Text(launchLike.SceneObject, "Body/Title"));
    }

    [Fact]
    public void CloseIsImmediateAndCloseFalseFadesOnScaledTime()
    {
        var form = Open("UI/A");
        form.Close();
        // No frame runs between the two calls, so the form must be gone when Close returns.
        Assert.False(GameEntry.UI!.HasUIForm("UI/A"));

        form = Open("UI/A");
        Assert.Equal(1f, form.CanvasGroup!.Alpha);
        GameEntry.Base!.PauseGame();
        m_Client.Step();
        form.Close(false);
        // Thirty frames at 1/30 s are a full second, over three times the fade, yet alpha stays at
        // 1 because scaled time stands still.
        m_Client.RunFrames(30);
        Assert.True(GameEntry.UI.HasUIForm("UI/A"));
        Assert.Equal(1f, form.CanvasGroup.Alpha);

        GameEntry.Base.ResumeGame();
        m_Client.RunFrames(3);
        float partly = form.CanvasGroup.Alpha;
        // Three frames are 0.1 s of the 0.3 s fade. The wide range asks only that it is under way,
        // whatever the easing.
        Assert.InRange(partly, 0.01f, 0.99f);
        Assert.True(GameEntry.UI.HasUIForm("UI/A"));
        // 0.3 s at 1/30 s a frame, plus a frame for the close to land.
        m_Client.RunFrames(9);
        Assert.False(GameEntry.UI.HasUIForm("UI/A"));
        Assert.Equal(0f, form.CanvasGroup.Alpha);

        // Opening again shows it fully at once.
        var again = Open("UI/A");
        // The last close ended at alpha 0, so an opening that carried that value over would bring
        // up an invisible form.
        Assert.Equal(1f, again.CanvasGroup!.Alpha);
    }

    [Fact]
    public void AFormIsARegisteredMediatorExactlyWhileItIsOpen()
    {
        var facade = GameFacade.GetInstance();
        var first = Open("UI/A");
        // The mediator is registered under the form's name, which here is the same string as the
        // asset name.
        Assert.Same(first, facade.RetrieveMediator("UI/A"));
        facade.SendNotification(ListeningForm.Interest, "one");
        Assert.Equal(new[] { "test_PING one" }, first.Heard);

        // A second instance of the same name keeps the first registration, and closing it leaves that alone.
        m_Loader.Add("UI/A", FormTemplates.Form("UI/A"));
        // The serial number is kept because both instances share the name "UI/A"; closing by
        // serial picks out the second.
        int second = GameEntry.UI!.OpenUIForm("UI/A", "Default");
        m_Client.RunUntil(() => GameEntry.UI.HasUIForm(second), maxFrames: 5);
        GameEntry.UI.CloseUIForm(second);
        Assert.Same(first, facade.RetrieveMediator("UI/A"));

        first.Close();
        Assert.Null(facade.RetrieveMediator("UI/A"));
        facade.SendNotification(ListeningForm.Interest, "two");
        // Heard still holds just "test_PING one": the notification sent after closing did not
        // arrive.
        Assert.Single(first.Heard);
    }

    [Fact]
    public void EscapeReachesOnlyTheTopFormAndTheLaunchFormStaysAboveOrdinaryGroups()
    {
        var lower = Open("UI/A");
        var top = Open("UI/B", group: "Top");
        new GameHall.Engine.Backends.Headless.UiDriver(m_Client.Host).PressKey(GameHall.Engine.Key.Escape);
        Assert.Equal(new[] { "escape" }, top.Heard);
        Assert.Empty(lower.Heard);

        // The loading screen is made before any group and is not moved into one; it still covers their forms.
        var launch = GameEntry.BuiltinData!.LaunchForm!;
        Assert.True(launch.Visible);
        // The top form sorts at 5003, so the launch form must lie above that without belonging to
        // the group.
        Assert.True(launch.Depth > top.Depth);
    }

    [Fact]
    public void AMissingMainFontIsRefusedAndASetOneReachesLaterForms()
    {
        using var log = new LogCapture();
        UGuiForm.SetMainFont(null);
        Assert.True(log.Has(LogLevel.Error, "Main font is invalid."));
        // The refused null is logged and MainFont still reads null.
        Assert.Null(UGuiForm.MainFont);

        var font = GameHall.Engine.Text.Font.Default!;
        UGuiForm.SetMainFont(font);
        var form = Open("UI/A");
        // The font is set before the form opens, and the label checked is in the inactive branch,
        // so hidden texts must receive it too.
        Assert.Same(font, form.SceneObject.Transform.Find("Hidden/Note")!.SceneObject.GetComponent<GameHall.Engine.UI.Label>()!.Font);
    }
}
