/*
 * Lets tests open forms without asset files. FormTemplates.Form wraps a factory in a Prefab,
 * MemoryAssetLoader keeps it by name and answers a load through a polled operation, and the
 * ListeningForm on the template's root records what reaches it. A test adds the template first,
 * asks the form manager for that name, and runs frames so that the load is polled. Order and Text
 * then read the built objects back by path.
 */
using Game;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Notify;

namespace GameHall.Tests.UI;

/// <summary>Form templates made in code and handed to the resource module by name; an unknown name fails to load.</summary>
public sealed class MemoryAssetLoader : IAssetLoader
{
    /// <summary>
    /// Ordinal comparison makes asset names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);

    public void Add(string name, object asset) => m_Assets[name] = asset;

    /// <summary>
    /// The lookup happens here and not in Poll, so adding or replacing an asset later does not
    /// change a load already begun. An unknown name passes null on.
    /// </summary>
    public AssetLoadOperation Load(string assetName, Type? assetType) => new Operation(assetName, assetType, m_Assets.GetValueOrDefault(assetName));
    public bool HasAsset(string assetName) => m_Assets.ContainsKey(assetName);
    /// <summary>
    /// Releasing leaves the dictionary alone, so the same template can be loaded again afterwards.
    /// </summary>
    public void Release(object asset) { }
    public void Shutdown() { }

    private sealed class Operation : AssetLoadOperation
    {
        private readonly object? m_Asset;

        public Operation(string name, Type? type, object? asset) : base(name, type) => m_Asset = asset;

        public override void Poll()
        {
            // The first poll settles the load either way; null marks a name that was not in the
            // dictionary when Load ran.
            if (m_Asset != null) Succeed(m_Asset);
            else Fail(LoadResourceStatus.NotExist, $"There is no asset '{AssetName}'.");
        }
    }
}

/// <summary>A mediator form that keeps the notifications it hears.</summary>
public sealed class ListeningForm : BaseForm
{
    public const string Interest = "test_PING";

    /// <summary>
    /// Notifications and escape presses go into one list, so their relative order can be checked as
    /// well.
    /// </summary>
    public readonly List<string> Heard = new();

    public override IReadOnlyList<string> ListNotificationInterests() => new[] { Interest };

    /// <summary>
    /// A notification "test_PING" with body "one" is kept as "test_PING one"; a null body leaves
    /// the name and a trailing space.
    /// </summary>
    public override void HandleNotification(INotification notification) => Heard.Add($"{notification.Name} {notification.Body}");

    public override void OnPressEscapeKey() => Heard.Add("escape");
}

public static class FormTemplates
{
    /// <summary>
    /// "Form" (canvas order <paramref name="order"/>) with a nested canvas at order <paramref name="order"/> + 5,
    /// an inactive branch whose canvas sits at order + 9, and texts: "Body/Title" (<paramref name="titleText"/>),
    /// "Hidden/Note" (inactive, "&lt;replace&gt;Dialog.CancelButton").
    /// </summary>
    public static Prefab Form(string name, int order = 3, string titleText = "<replace>Dialog.ConfirmButton") => new(name, () =>
    {
        var root = SceneObject.CreateRect(name);
        // The root stays inactive until the tree is complete, so no component in it is active
        // while its children are still missing.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<ListeningForm>();
        var body = SceneObject.CreateRect("Body", root.Transform);
        var inner = body.AddComponent<Canvas>();
        inner.OverrideSorting = true;
        // With the default order 3 this is 8, and the hidden canvas below gets 12; the depth tests
        // rely on these offsets.
        inner.SortingOrder = order + 5;
        SceneObject.CreateRect("Title", body.Transform).AddComponent<Label>().Text = titleText;
        var hidden = SceneObject.CreateRect("Hidden", root.Transform);
        hidden.AddComponent<Canvas>().SortingOrder = order + 9;
        SceneObject.CreateRect("Note", hidden.Transform).AddComponent<Label>().Text = "<replace>Dialog.CancelButton";
        // Hidden is switched off before the root is switched on, so this branch is never active
        // during building.
        hidden.SetActive(false);
        root.SetActive(true);
        return root;
    });

    /// <summary>
    /// An empty path means the form's own root. A path that finds nothing, or an object without a
    /// canvas, ends in a null reference exception and not in a default order.
    /// </summary>
    public static int Order(SceneObject form, string path) =>
        (path.Length == 0 ? form : form.Transform.Find(path)!.SceneObject).GetComponent<Canvas>()!.SortingOrder;

    public static string Text(SceneObject form, string path) => form.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;
}
