using Game;
using Game.Data;
using GameHall.Framework;
using GameHall.Framework.DataTable;
using GameHall.Framework.Download;
using GameHall.Framework.UI;
using Xunit;

namespace GameHall.Tests.App;

/// <summary>
/// The compiled-ahead client finds a configured type only when the client's table registers it, so the table
/// must hold every type of the client that configuration or content can name, and the packet handlers it makes
/// must be every handler of the client.
/// </summary>
public class ClientTypesTests
{
    private static readonly Type[] s_NamedKinds =
    {
        typeof(ProcedureBase), typeof(Game.Data.Data), typeof(IDataRow), typeof(ILogHelper), typeof(ILocalizationHelper),
        typeof(ISettingHelper), typeof(IUIGroupHelper), typeof(ISoundAgentHelper), typeof(IDownloadAgentHelper),
        typeof(ILoadResourceAgentHelper), typeof(IResourceHelper),
    };

    private static IEnumerable<Type> ClientTypesOf(Type kind) => typeof(ClientTypes).Assembly.GetTypes()
        .Where(t => kind.IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
                    && t.GetConstructor(Type.EmptyTypes) != null);

    [Fact]
    public void EveryConfigurableTypeOfTheClientIsRegisteredUnderItsFullName()
    {
        var missing = s_NamedKinds.SelectMany(ClientTypesOf).Distinct()
            .Where(t => !ReferenceEquals(TypeResolver.Find(t.FullName), t))
            .Select(t => t.FullName).ToList();
        Assert.Empty(missing);
        // The shipped configuration names only registered types.
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        foreach (var name in config.Procedures.Concat(config.DataItems)) Assert.NotNull(TypeResolver.Find(name));
    }

    [Fact]
    public void ThePacketHandlersAreEveryHandlerOfTheClientInNameOrder()
    {
        var expected = typeof(ClientTypes).Assembly.GetTypes()
            .Where(t => t.BaseType == typeof(PacketHandlerBase) && !t.IsAbstract)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        Assert.Equal(expected, ClientTypes.CreatePacketHandlers().Select(h => h.GetType()));
    }
}
