/*
 * Guards the generated Lua binding tables against drifting from the types they describe. One test
 * checks that the eligible types of the client, engine and framework assemblies have a table; the
 * other compares each table's members with what reflection finds. Both start from Bound, which
 * makes sure the tables are registered first.
 */
using GameHall.Lua.Binding;

namespace GameHall.Tests.Lua;

/// <summary>The client's generated binding tables against what the reflection path finds, type by type.</summary>
public sealed class HostTypeTableTests
{
    /// <summary>
    /// Running the module constructor explicitly makes the result independent of which test touched
    /// the client first; the runtime runs it only once, so repeated calls are harmless.
    /// </summary>
    private static IReadOnlyCollection<Type> Bound()
    {
        // The client's module initializer registers the tables when its assembly loads.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Game.LuaComponent).Module.ModuleHandle);
        return LuaHostTypes.BoundTypes;
    }

    [Fact]
    public void EveryClientEngineAndFrameworkTypeHasATable()
    {
        var bound = Bound().ToHashSet();
        foreach (var asm in new[] { typeof(Game.LuaComponent).Assembly, typeof(GameHall.Engine.Transform).Assembly, typeof(GameHall.Framework.UI.UIComponent).Assembly })
        {
            // Abstract and sealed together mark a static class. Interfaces, enums, delegates,
            // generic types and ref structs are left out too. Internal types count only for the
            // client assembly; the other two need public visibility all the way out.
            var expected = asm.GetTypes().Where(t => (t.IsClass || (t.IsValueType && !t.IsEnum)) && !(t.IsAbstract && t.IsSealed)
                                                     && !t.IsGenericType && !t.IsByRefLike && !typeof(Delegate).IsAssignableFrom(t)
                                                     && (t.IsPublic || t.IsNestedPublic && IsPublicChain(t) || asm == typeof(Game.LuaComponent).Assembly && IsInternalChain(t))
                                                     && !t.FullName!.Contains('<') && !IsJsonContext(t));
            Assert.Empty(expected.Where(t => !bound.Contains(t)).Select(t => t.FullName));
        }
    }

    // The JSON source generator writes these contexts' members, which the binding's generator can not see.
    private static bool IsJsonContext(Type t) => typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t);

    private static bool IsPublicChain(Type t) => t.DeclaringType is null ? t.IsPublic : t.IsNestedPublic && IsPublicChain(t.DeclaringType);

    /// <summary>
    /// A top-level type passes at once. A nested one needs internal or wider access at each level,
    /// so a public class inside a private one is left out.
    /// </summary>
    private static bool IsInternalChain(Type t) =>
        t.DeclaringType is null ? true : (t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem) && IsInternalChain(t.DeclaringType);

    [Fact]
    public void GeneratedMembersEqualWhatReflectionFinds()
    {
        var bound = Bound();
        // Without this an empty registration would pass, since there would be nothing to compare.
        Assert.NotEmpty(bound);
        Assert.Empty(bound.SelectMany(ReflectionBinding.Differences));
    }
}
