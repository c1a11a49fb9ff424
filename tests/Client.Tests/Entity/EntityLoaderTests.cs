/*
 * Exercises EntityLoader, which shows entities on behalf of one requester and keeps track of only
 * those, on top of the shared entity component. Showing returns a serial id at once, while the
 * entity and the callback arrive in later frames, so tests run frames until the loader knows the
 * id. Much of the file covers the time in between, when hiding must cancel a load or suppress a
 * late callback. The second class starts the client with an edited pool table to see a group fail
 * to be created.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Tests.Audio;
using FrameworkEntity = GameHall.Framework.Entity;

namespace GameHall.Tests.Entity;

[Collection(ProcessStatics.Name)]
public class EntityLoaderTests : SoundClientFixture
{
    /// <summary>
    /// Holds what the callbacks of Note reported, such as "a 1"; an id missing here means its
    /// callback never ran.
    /// </summary>
    private readonly List<string> m_Shown = new();

    private Action<FrameworkEntity> Note(string who) => e => m_Shown.Add($"{who} {e.Id}");

    [Fact]
    public void Serial_ids_start_at_1_and_loaders_share_them()
    {
        var a = EntityLoader.Create("A");
        var b = EntityLoader.Create("B");
        // The first id is 1 only on a freshly started client. The ids come from one counter, so
        // loader b gets 2 between the two that a receives.
        Assert.Equal(1, a.ShowEntity<PieceLogic>(2, Note("a"), EntityData.Create(null)));
        Assert.Equal(2, b.ShowEntity<PieceLogic>(2, Note("b"), EntityData.Create(null)));
        Assert.Equal(3, a.ShowEntity<PieceLogic>(150, 10, Note("a"), EntityData.Create(null)));
        Assert.True(Client.RunUntil(() => m_Shown.Count == 3, 10));
        // Sorted because completion order is not part of the rule; the letter proves that each
        // callback went to the loader that asked.
        Assert.Equal(new[] { "a 1", "a 3", "b 2" }, m_Shown.Order());
        Assert.Equal(new[] { 1, 3 }, a.GetAllEntities().Select(e => e.Id).Order());
        Assert.False(a.HasEntity(2));
        Assert.True(b.HasEntity(2));
        ReferencePool.Release(a);
        ReferencePool.Release(b);
    }

    [Fact]
    public void A_shown_entity_is_placed_by_its_data_and_named_after_its_id()
    {
        var loader = EntityLoader.Create(null);
        int id = loader.ShowEntity<PieceLogic>(150, Note("x"), EntityData.Create(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0), "u"));
        // The loader knows the entity only after its shown event, so waiting on it rather than on
        // the entity component also guarantees that the event has been handled.
        Assert.True(Client.RunUntil(() => loader.HasEntity(id), 5));
        var entity = loader.GetEntity(id)!;
        Assert.Equal($"[Entity {id}]", entity.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), entity.Transform.LocalPosition);
        // The entity hangs under the root object of its group, so the local position checked above
        // is relative to that root.
        Assert.Equal("Entity Group - Piece", entity.Transform.Parent!.SceneObject.Name);
        Assert.Equal(64, GameEntry.Entity!.GetEntityGroup("Piece")!.InstanceCapacity);
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Shown_without_an_entity_data_record_logs_and_stays_unplaced()
    {
        var loader = EntityLoader.Create(null);
        // A plain string goes through as user data. The entity is still shown and tracked, and the
        // error is logged instead of it being placed.
        int id = loader.ShowEntity<PieceLogic>(2, Note("x"), "not a record");
        Assert.True(Client.RunUntil(() => loader.HasEntity(id), 5));
        Assert.True(Errored("Entity data is invalid."));
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Hide_all_hides_the_shown_cancels_the_waiting_and_logs_one_warning()
    {
        var loader = EntityLoader.Create(null);
        int shown = loader.ShowEntity<PieceLogic>(2, Note("x"), EntityData.Create(null));
        Assert.True(Client.RunUntil(() => loader.HasEntity(shown), 5));
        // No frame runs between this call and HideAllEntity, so the second entity is certainly
        // still loading while the first is already shown.
        int waiting = loader.ShowEntity<PieceLogic>(150, Note("x"), EntityData.Create(null));
        Assert.True(GameEntry.Entity!.IsLoadingEntity(waiting));

        loader.HideAllEntity();
        Assert.False(GameEntry.Entity.HasEntity(shown));
        Assert.False(GameEntry.Entity.IsLoadingEntity(waiting));
        Assert.Empty(loader.GetAllEntities());
        // The one warning belongs to the waiting id, which the loader holds no entity for yet;
        // hiding the shown one logs none of this kind.
        Assert.Single(Client.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("Can not find entity('serial id:", StringComparison.Ordinal));
        Assert.True(Warned($"Can not find entity('serial id:{waiting}') "));
        // The extra frames give a cancelled load the chance to finish late; neither its entity nor
        // its callback may turn up.
        Client.RunFrames(3);
        Assert.Equal(new[] { $"x {shown}" }, m_Shown);
        Assert.False(GameEntry.Entity.HasEntity(waiting));
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Another_requesters_entity_leaves_the_loader_unchanged()
    {
        var mine = EntityLoader.Create("mine");
        var entities = GameEntry.Entity!;
        // Goes straight to the entity component with an id from the same counter, so the shown
        // event reaches the loader although it never asked for this entity.
        entities.ShowEntity(entities.GenerateSerialId(), 2, typeof(PieceLogic), 0, EntityData.Create(null));
        Client.RunFrames(3);
        Assert.Empty(mine.GetAllEntities());
        Assert.Equal(1, entities.EntityCount);
        ReferencePool.Release(mine);
    }

    [Fact]
    public void A_failed_show_without_owner_logs_a_warning_with_an_empty_first_part_and_calls_nothing()
    {
        var loader = EntityLoader.Create(null);
        int id = loader.ShowEntity<PieceLogic>("Assets/GameResources/Entities/Missing.prefab", 2, 0, Note("x"));
        Client.RunFrames(3);
        // The message starts with the owner's text followed by a space; with a null owner only the
        // space is left, hence the blank at the start of the expected prefix.
        Assert.Contains(Client.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith(" Show entity failure with error message '", StringComparison.Ordinal));
        Assert.Empty(m_Shown);
        // After the failure the loader has nothing under this id, so hiding it ends in a warning
        // and no exception.
        loader.HideEntity(id);
        Assert.True(Warned($"Can not find entity('serial id:{id}') "));
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Unknown_rows_log_errors_and_the_serial_id_is_still_returned()
    {
        var loader = EntityLoader.Create(null);
        int a = loader.ShowEntity<PieceLogic>(999, Note("x"));
        int b = loader.ShowEntity<PieceLogic>("Assets/GameResources/Entities/Die.prefab", 999, 0, Note("x"));
        // The failed first request used up its id as well: consecutive numbers show that the id is
        // drawn even when the row lookup fails.
        Assert.Equal(a + 1, b);
        Assert.True(Errored("Can not load entity id '999' from data table."));
        Assert.True(Errored("Can not load entity group id '999' from data table."));
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Hiding_an_id_whose_shown_event_has_not_arrived_hides_the_entity()
    {
        var loader = EntityLoader.Create(null);
        var entities = GameEntry.Entity!;
        int id = loader.ShowEntity<PieceLogic>(2, Note("x"), EntityData.Create(null));
        // The manager shows the entity in one frame and its shown event is dispatched in the next.
        Assert.True(Client.RunUntil(() => entities.HasEntity(id), 5));
        // In this one-frame gap the component has the entity and the loader does not, so the
        // loader can not rely on its own list alone when it hides.
        Assert.False(loader.HasEntity(id));

        loader.HideEntity(id);
        Assert.True(Warned($"Can not find entity('serial id:{id}') "));
        Assert.False(entities.HasEntity(id));
        Client.RunFrames(3);
        // The shown event was already on its way when the entity was hidden; it must neither call
        // back nor bring the id into the loader.
        Assert.Empty(m_Shown);
        Assert.False(loader.HasEntity(id));
        ReferencePool.Release(loader);
    }

    [Fact]
    public void Hiding_a_loading_id_cancels_it_and_its_callback_never_comes()
    {
        var loader = EntityLoader.Create(null);
        int id = loader.ShowEntity<PieceLogic>(1, Note("x"), EntityData.Create(null));
        // Hidden before any frame has run, so the load is cancelled rather than a shown entity
        // being hidden.
        loader.HideEntity(id);
        Client.RunFrames(3);
        Assert.Empty(m_Shown);
        Assert.False(GameEntry.Entity!.HasEntity(id));
        ReferencePool.Release(loader);
    }
}

[Collection(ProcessStatics.Name)]
public class BrokenPoolParamTests : SoundClientFixture
{
    // The "Effect" group's pool row asks for a negative instance capacity.
    public BrokenPoolParamTests() : base(tableEdit: ("PoolParam", "\tEffect\t10\t32\t30\t0", "\tEffect\t10\t-1\t30\t0")) { }

    [Fact]
    public void A_group_whose_pool_row_can_not_make_a_pool_logs_an_error_and_shows_nothing()
    {
        var loader = EntityLoader.Create(null);
        // Group row 3 is the "Effect" group whose pool row was edited. The request still returns a
        // positive id although its group can not be made.
        int id = loader.ShowEntity<PieceLogic>("Assets/GameResources/Entities/Die.prefab", 3, 0, _ => { });
        Assert.True(id > 0);
        Assert.Contains(Client.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Can not add entity group 'Effect'", StringComparison.Ordinal));
        var entities = GameEntry.Entity!;
        // Nothing half-made may remain: neither a registered group nor its root object in the
        // scene.
        Assert.False(entities.HasEntityGroup("Effect"));
        Assert.Null(entities.InstanceRoot.Find("Entity Group - Effect"));
        Client.RunFrames(2);
        Assert.False(entities.IsLoadingEntity(id));
        ReferencePool.Release(loader);
    }
}
