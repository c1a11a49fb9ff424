using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Accounts;
using GameHall.DevServer.Hall.Dice;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.DevServer.Hall;

/// <summary>Dice that come out as given, one roll per round, in order.</summary>
public sealed class ScriptedDice(params int[][] rolls) : IDiceRoller
{
    private readonly Queue<int[]> m_Rolls = new(rolls);

    public int[] Roll() => m_Rolls.Dequeue();
}

/// <summary>Keeps the verification codes the server sends, by phone.</summary>
public sealed class CapturedCodes : IVerifyCodeSender
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> m_Codes = new();

    public void Send(string phone, string code) => m_Codes[phone] = code;

    public string? For(string phone) => m_Codes.GetValueOrDefault(phone);
}

/// <summary>A dev server on loopback TCP whose hall runs on a stepped clock.</summary>
public sealed class HallRun : IAsyncDisposable
{
    private HallRun(DevGameServer server, FakeTimeProvider time, CapturedCodes codes)
    {
        Server = server;
        Time = time;
        Codes = codes;
    }

    public DevGameServer Server { get; }

    public FakeTimeProvider Time { get; }

    public CapturedCodes Codes { get; }

    public HallOptions Options => Server.Hall.Options;

    public static async Task<HallRun> StartAsync(Func<HallOptions, HallOptions>? configure = null)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var codes = new CapturedCodes();
        // Cheap hashing: the tests log in often, and the work factor is no behaviour of theirs.
        var hall = new HallOptions { PasswordIterations = 10, VerifyCodeSender = codes };
        if (configure != null) hall = configure(hall);
        var server = await TestServer.StartAsync(o => o with
        {
            Time = time,
            Hall = hall,
            TlsPort = null,
            WebSocketPort = null,
            SecureWebSocketPort = null,
        });
        return new HallRun(server, time, codes);
    }

    public Task<HallClient> ConnectAsync() => HallClient.ConnectAsync(Server);

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
