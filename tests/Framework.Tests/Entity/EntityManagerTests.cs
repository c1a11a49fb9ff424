/*
 * Checks the life of entities from loading through showing, attaching and hiding to reuse from the
 * pool. The fixture builds the resource, object pool and entity components over a temporary
 * content folder. JournalEntity records its hooks in a static list as they run, while m_Events
 * collects the manager's events, which are delivered on a later frame. Comparing the two shows
 * both the order of the hooks and what has been announced. Loading takes frames, so tests run the
 * host before they expect a new entity.
 */
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Tests.UI;

namespace GameHall.Tests.Entity;

public sealed class JournalEntity : EntityLogic
{
    /// <summary>
    /// Static because the entity manager creates the logic objects itself; the fixture's
    /// constructor empties it, since it outlives each test.
    /// </summary>
    public static readonly List<string> Journal = new();
    public int Updates;

    /// <summary>
    /// Uses the id at the time of the call, so one pooled instance can appear under several ids,
    /// such as "7 init" and later "8 show".
    /// </summary>
    private void Note(string hook) => Journal.Add($"{Entity.Id} {hook}");

    public override void OnInit(object? userData) { base.OnInit(userData); Note("init"); }
    public override void OnRecycle() { base.OnRecycle(); Note("recycle"); }
    public override void OnShow(object? userData) { base.OnShow(userData); Note("show"); }
    public override void OnHide(bool isShutdown, object? userData) { base.OnHide(isShutdown, userData); Note("hide"); }
    public override void OnAttached(EntityLogic child, Transform parentTransform, object? userData) { base.OnAttached(child, parentTransform, userData); Note($"attached {child.Entity.Id}"); }
    public override void OnDetached(EntityLogic child, object? userData) { base.OnDetached(child, userData); Note($"detached {child.Entity.Id}"); }
    public override void OnAttachTo(EntityLogic parent, Transform parentTransform, object? userData) { base.OnAttachTo(parent, parentTransform, userData); Note($"attach-to {parent.Entity.Id}"); }
    public override void OnDetachFrom(EntityLogic? parent, object? userData) { base.OnDetachFrom(parent, userData); Note($"detach-from {parent?.Entity.Id}"); }
    public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Updates++;
}

/// <summary>The entity manager over the real resource module; entity templates are ".entity" files of a temporary content folder.</summary>
public class EntityManagerTests : FrameworkFixture
{
    private readonly EntityComponent m_Entities;
    private readonly CountingLoader m_Loader;
    private readonly List<string> m_Events = new();

    public EntityManagerTests()
    {
        JournalEntity.Journal.Clear();
        var content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(content);
        // The file has to exist for the loader to find it, but its text is ignored: the importer
        // below builds the object in code.
        File.WriteAllText(Path.Combine(content, "Piece.entity"), "piece");
        var editor = new EditorAssetLoader(content);
        // Each instance is a "Piece" with a "Hand" child, which the attach test uses as its
        // mounting point.
        editor.AddImporter(".entity", typeof(Prefab), (name, _) => new Prefab(name, () =>
        {
            var o = new SceneObject("Piece");
            new SceneObject("Hand", o.Transform);
            return o;
        }));
        // The wrapper records released assets, which lets a test see that a cancelled load gives
        // its asset back.
        m_Loader = new CountingLoader(editor);
        Boot.AddComponent<ResourceComponent>().SetLoader(m_Loader);
        Boot.AddComponent<ObjectPoolComponent>();
        m_Entities = Boot.AddComponent<EntityComponent>();
        Assert.True(m_Entities.AddEntityGroup("Pieces", 60f, 4, 60f, 0));
        var events = FrameworkModules.Get<EventManager>().Pool;
        events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, a) => m_Events.Add($"shown {((ShowEntitySuccessEventArgs)a).EntityId}"));
        events.Subscribe(ShowEntityFailureEventArgs.EventId, (_, a) => m_Events.Add($"failed {((ShowEntityFailureEventArgs)a).EntityId}"));
        events.Subscribe(HideEntityCompleteEventArgs.EventId, (_, a) => m_Events.Add($"hidden {((HideEntityCompleteEventArgs)a).EntityId}"));
    }

    /// <summary>
    /// Shows an entity and runs the host until it exists, failing if it does not appear within the
    /// limit. It returns the entity, ready for use.
    /// </summary>
    private Framework.Entity ShowNow(int id)
    {
        m_Entities.ShowEntity<JournalEntity>(id, "Piece.entity", "Pieces");
        Assert.True(Host.RunUntil(() => m_Entities.HasEntity(id), 5));
        return m_Entities.GetEntity(id)!;
    }

    [Fact]
    public void A_show_loads_then_a_hidden_instance_comes_back_from_the_pool_within_the_call()
    {
        m_Entities.ShowEntity<JournalEntity>(7, "Piece.entity", "Pieces", 0, "data");
        Assert.True(m_Entities.IsLoadingEntity(7));
        Assert.False(m_Entities.HasEntity(7));
        Host.RunFrames(2);
        var first = m_Entities.GetEntity(7)!;
        Assert.Equal(new[] { "shown 7" }, m_Events);
        Assert.Equal("Entity Group - Pieces", first.Transform.Parent!.SceneObject.Name);

        Assert.True(m_Entities.HideEntity(7));
        // These frames let the hidden instance go through recycling and into the pool; the next
        // show can then take it.
        Host.RunFrames(2);
        m_Entities.ShowEntity<JournalEntity>(8, "Piece.entity", "Pieces");
        // No frame has run since the call, so the entity came from the pool and not from a load.
        // The journal confirms it: entity 8 has a show but no second init.
        Assert.Same(first, m_Entities.GetEntity(8));
        Assert.Equal(new[] { "7 init", "7 show", "7 hide", "7 recycle", "8 show" }, JournalEntity.Journal);
        // The "shown 8" event is queued, so it needs this frame even though the entity is already
        // there.
        Host.Step();
        Assert.Equal(new[] { "shown 7", "hidden 7", "shown 8" }, m_Events);
        Assert.True(((JournalEntity)first.Logic!).Updates > 0);
    }

    [Fact]
    public void Hiding_an_id_that_is_still_loading_cancels_it_and_the_asset_goes_back()
    {
        m_Entities.ShowEntity<JournalEntity>(3, "Piece.entity", "Pieces");
        // Hiding answers true for an id that is only loading. The load itself still finishes in
        // the frames below, and its asset is then released without a shown or failed event.
        Assert.True(m_Entities.HideEntity(3));
        Assert.False(m_Entities.IsLoadingEntity(3));
        Host.RunFrames(3);
        Assert.False(m_Entities.HasEntity(3));
        Assert.Empty(m_Events);
        Assert.Single(m_Loader.Released);
    }

    [Fact]
    public void A_missing_asset_fails_with_an_event_and_a_shown_id_can_not_be_shown_twice()
    {
        // A missing asset is reported by an event after some frames, whereas the misuse below, a
        // shown id or an unknown group, throws at once.
        m_Entities.ShowEntity<JournalEntity>(1, "Missing.entity", "Pieces");
        Host.RunFrames(3);
        Assert.Equal(new[] { "failed 1" }, m_Events);
        ShowNow(2);
        Assert.Throws<InvalidOperationException>(() => m_Entities.ShowEntity<JournalEntity>(2, "Piece.entity", "Pieces"));
        Assert.Throws<InvalidOperationException>(() => m_Entities.ShowEntity<JournalEntity>(9, "Piece.entity", "NoGroup"));
        // Hiding an unknown id is not an exception; it answers false and logs a warning.
        Assert.False(m_Entities.HideEntity(99));
        Assert.True(LoggedAt(LogLevel.Warning, "Can not find entity '99'."));
    }

    [Fact]
    public void Attached_children_follow_their_parent_and_hiding_the_parent_hides_them()
    {
        var parent = ShowNow(1);
        var child = ShowNow(2);
        var hand = parent.Transform.Find("Hand")!;
        Assert.True(m_Entities.AttachEntity(2, 1, "Hand"));
        Assert.Same(hand, child.Transform.Parent);
        Assert.Same(parent, m_Entities.GetParentEntity(2));
        // Entity 2 already hangs below 1, so this would close a loop; it is refused with false and
        // the tree stays as it was.
        Assert.False(m_Entities.AttachEntity(1, 2), "a parent can not hang below its own child");

        m_Entities.HideEntity(1);
        Assert.False(m_Entities.HasEntity(2));
        // The child is moved back under its group's own object, so it no longer depends on the
        // parent's transform.
        Assert.Equal("Entity Group - Pieces", child.Transform.Parent!.SceneObject.Name);
        // The child is detached and hidden completely before the parent's own hide. On attaching,
        // the child's hook runs before the parent's, and detaching keeps the same order.
        Assert.Equal(new[] { "1 init", "1 show", "2 init", "2 show", "2 attach-to 1", "1 attached 2", "2 detach-from 1", "1 detached 2", "2 hide", "1 hide" },
            JournalEntity.Journal);
    }

    [Fact]
    public void An_entity_destroyed_from_outside_is_forgotten()
    {
        var e = ShowNow(5);
        // Destroys the object without telling the manager, which must notice at once, since no
        // frame runs before the checks.
        e.SceneObject.DestroyNow();
        Assert.False(m_Entities.HasEntity(5));
        Assert.False(m_Entities.IsValidEntity(e));
        Assert.True(LoggedAt(LogLevel.Warning, "was destroyed while shown"));
        // The dead instance must leave the group's pool too, or a later show could hand it out.
        Assert.Equal(0, m_Entities.GetEntityGroup("Pieces")!.InstanceCount);
    }
}
