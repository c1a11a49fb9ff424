using GameHall.DevServer;
using GameHall.DevServer.Hosting;

namespace GameHall.Tests.DevServer;

public static class TestServer
{
    /// <summary>A started server with every listener on a free loopback port.</summary>
    public static async Task<DevGameServer> StartAsync(Func<DevServerOptions, DevServerOptions>? configure = null)
    {
        var options = DevServerOptions.Ephemeral();
        if (configure != null) options = configure(options);
        var server = new DevGameServer(options);
        await server.StartAsync();
        return server;
    }

    /// <summary>Waits (bounded) until <paramref name="condition"/> holds; the server works on its own threads.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RawClient.DefaultTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(5);
        }
    }
}
