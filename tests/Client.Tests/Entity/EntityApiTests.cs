/*
 * Drives the entity calls that scripts make through LuaCallCS and checks the result on the real
 * entity component. LoadEntityManager writes a small Lua manager into the content folder and runs
 * it; its LoadEntitySuccess collects each announced id and object name for Shown to read back. The
 * second test leaves that script out to see what is logged when nobody can hear the announcement.
 */
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Tests.Audio;

namespace GameHall.Tests.Entity;

/// <summary>Entities shown, hidden, attached and detached from scripts, announced to the scripts' entity manager.</summary>
[Collection(ProcessStatics.Name)]
public sealed class EntityApiTests : SoundClientFixture
{
    private static LuaEnv Env => LuaComponent.LuaGlobalEnv!;

    /// <summary>
    /// A null result is taken as a failed script and thrown, so a bare Run call also asserts that
    /// its code ran without an error.
    /// </summary>
    private static object?[] Run(string code) => Env.DoStringWithResults(code) ?? throw new Xunit.Sdk.XunitException("script failed: " + code);

    /// <summary>
    /// The files must be on disk before the base group is loaded, and the manager exists in Lua
    /// only after DoBaseLua has run BaseRequire. Entities shown earlier would not be recorded.
    /// </summary>
    private void LoadEntityManager()
    {
        string common = Path.Combine(Client.Config.Framework.EditorContentRoot!, "Assets", "GameResources", "LuaTxts", "Common");
        Directory.CreateDirectory(Path.Combine(common, "Manager"));
        File.WriteAllText(Path.Combine(common, "BaseRequire.lua"), "require 'Manager.LuaEntityManager'");
        File.WriteAllText(Path.Combine(common, "Manager", "LuaEntityManager.lua"), """
            LuaEntityManager = { shown = {} }
            function LuaEntityManager.LoadEntitySuccess(id, transform)
                LuaEntityManager.shown[#LuaEntityManager.shown + 1] = id .. ':' .. transform.SceneObject.Name
            end
            """);
        var lua = GameEntry.Lua!;
        lua.LoadBaseLuaAssets();
        Assert.True(Client.RunUntil(() => lua.GetLuaLoadFinish("0"), 20));
        lua.DoBaseLua();
    }

    private static string Shown() => (string)Run("return table.concat(LuaEntityManager.shown, ' ')")[0]!;

    [Fact]
    public void ShownEntitiesAreAnnouncedWithTheirSerialIdAndTransformAndHideByIt()
    {
        LoadEntityManager();
        var ids = Run("return LuaCallCS.ShowEntity(1, 10), LuaCallCS.ShowEntity2('Assets/GameResources/Entities/Die.prefab', 2, 10)");
        long table = (long)ids[0]!, die = (long)ids[1]!;
        // Splitting the empty string gives one part, and so does a single entry, so a length of 2
        // is reached only once both entities are announced. This relies on object names without
        // spaces.
        Assert.True(Client.RunUntil(() => Shown().Split(' ').Length == 2, 20));
        // Both sides are sorted because the two loads may finish in either order.
        Assert.Equal(new[] { $"{table}:DiceTable(Clone)", $"{die}:Die(Clone)" }.Order(), Shown().Split(" ").Order());
        Assert.IsType<EntityLogicLua>(GameEntry.Entity!.GetEntity((int)die)!.Logic);

        // Attached under the table, detached again, by id.
        Run($"LuaCallCS.AttachEntity({die}, {table}, nil)");
        Assert.Same(GameEntry.Entity.GetEntity((int)table)!.Transform, GameEntry.Entity.GetEntity((int)die)!.Transform.Parent);
        Run($"LuaCallCS.DetachEntity({die})");
        Assert.NotSame(GameEntry.Entity.GetEntity((int)table)!.Transform, GameEntry.Entity.GetEntity((int)die)!.Transform.Parent);
        // Attaches again with an empty path where the first call passed nil, then detaches from
        // the parent's side; the child must end up without a parent entity.
        Run($"LuaCallCS.AttachEntity({die}, {table}, '') LuaCallCS.DetachChildEntities({table})");
        Assert.Null(GameEntry.Entity.GetParentEntity((int)die));

        Run($"LuaCallCS.HideEntity({die})");
        Client.RunFrames(2);
        Assert.False(GameEntry.Entity.HasEntity((int)die));
        Run("LuaCallCS.HideAllEntity()");
        Client.RunFrames(2);
        Assert.False(GameEntry.Entity.HasEntity((int)table));
    }

    [Fact]
    public void UnknownRowsShowNothingAndWithoutTheManagerScriptTheAnnouncementIsLogged()
    {
        // Three separate refusals: an unknown entity row, an unknown group row, and a nil asset
        // path with a group that does exist.
        Run("LuaCallCS.ShowEntity(999, 10) LuaCallCS.ShowEntity2('Assets/GameResources/Entities/Die.prefab', 999, 10) LuaCallCS.ShowEntity2(nil, 2, 10)");
        Assert.True(Errored("Can not load entity id '999' from data table."));
        Assert.True(Errored("Can not load entity group id '999' from data table."));
        Assert.True(Errored("Entity asset path is invalid for entity group id '2'."));

        long id = (long)Run("return LuaCallCS.ShowEntity(2, 10)")[0]!;
        Assert.True(Client.RunUntil(() => GameEntry.Entity!.HasEntity((int)id), 20));
        // The shown event is dispatched one frame after the entity appears, so this step is needed
        // before the log can hold the error.
        Client.Step();
        Assert.True(Errored("LuaTable is invalid."));
        // Hiding an id that was never given out and announcing nil must not raise a Lua error; Run
        // would throw if they did.
        Run($"LuaCallCS.HideEntity({id}) LuaCallCS.HideEntity(-3) LuaCallCS.OnLoadEntitySuccess(nil)");
    }
}
