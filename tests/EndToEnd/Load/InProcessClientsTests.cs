using GameHall.LoadSession;

namespace GameHall.Tests.Load;

/// <summary>
/// Three clients in this one process, each in its own collectible load context with its own registry, script API,
/// Lua runtime and data folder, each through a whole session against one dev server: base content and the dice
/// game downloaded, logged in, a dice round bet and settled, a voice message sent and fetched back. They must not
/// see each other's state, and their contexts must unload.
/// </summary>
public sealed class InProcessClientsTests : IAsyncDisposable
{
    private const int Clients = 3;
    private static readonly TimeSpan SessionBound = TimeSpan.FromSeconds(120);
    private readonly string m_Work = Path.Combine(Path.GetTempPath(), "gamehall-inprocess-" + Guid.NewGuid().ToString("N"));

    public ValueTask DisposeAsync()
    {
        try { Directory.Delete(m_Work, recursive: true); }
        catch (IOException) { }
        return ValueTask.CompletedTask;
    }

    [Fact]
    public async Task Three_clients_in_their_own_contexts_complete_a_session_each_as_different_players_and_unload()
    {
        await using var server = await SessionServer.StartAsync(Path.Combine(m_Work, "server"), Clients,
            bettingTime: TimeSpan.FromSeconds(1), resultTime: TimeSpan.FromSeconds(0.5), passwordIterations: 10, content: ContentFolders.Content);
        using var release = new ManualResetEvent(true);
        string boot = Path.Combine(ClientLoadContext.DefaultDirectory, "boot.json");
        var clients = Enumerable.Range(0, Clients).Select(i => new InProcessClient("client-" + i,
            server.Address.SettingsFor(i, Path.Combine(m_Work, "clients"), serviceType: 0, rounds: 1, frameSeconds: 0.05,
                timeoutSeconds: SessionBound.TotalSeconds, holdSeconds: 0, bootConfigPath: boot), release)).ToList();

        foreach (var client in clients) client.Start();
        foreach (var client in clients) Assert.True(client.Join(SessionBound + TimeSpan.FromSeconds(30)), client.Name + " did not end");

        var outcomes = clients.Select(c => c.Outcome!).ToList();
        foreach (var (client, outcome) in clients.Zip(outcomes))
            Assert.True(outcome.Completed, $"{client.Name} stopped at {outcome.Step}: {outcome.Failure}\n{string.Join("\n", outcome.LogTail)}");

        // Three players, each known to its own client only: the phone each client's settings stored is its own.
        Assert.Equal(Clients, outcomes.Select(o => o.PlayerId).Distinct().Count());
        Assert.All(outcomes, o => Assert.NotEqual(0, o.PlayerId));
        for (int i = 0; i < Clients; i++)
            Assert.Equal(server.Address.SettingsFor(i, "", 0, 1, 0.05, 0, 0, boot).Phone, outcomes[i].StoredPhone);
        Assert.All(outcomes, o => Assert.Equal(1, o.Rounds));
        // Each downloaded the content into its own folder; each voice message is its own.
        Assert.All(outcomes, o => Assert.True(o.ResourceFiles > 0));
        var folders = Enumerable.Range(0, Clients).Select(i => Path.Combine(m_Work, "clients", "client-" + i.ToString("D5"))).ToList();
        Assert.All(folders, f => Assert.True(Directory.Exists(Path.Combine(f, "resources")), f));
        Assert.Equal(Clients, outcomes.Select(o => o.VoiceId).Distinct().Count());
        Assert.Equal(Clients, server.Server.VoiceMessages.Count);

        Assert.Equal(0, InProcessClient.WaitForUnload(clients, TimeSpan.FromSeconds(30)));
    }
}
