/*
 * Checks that the hall section of a JSON configuration reaches a running hall. The first test
 * writes the JSON to a temporary directory, parses it through CommandLine, then starts a hall on
 * the result and looks at it through a client. The second expects an unknown key to stop the
 * parse.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hosting;

namespace GameHall.Tests.DevServer.Hall;

public sealed class HallConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own directory,
    /// which Dispose deletes with its contents.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-hall-" + Guid.NewGuid().ToString("N"));

    public HallConfigTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Fact]
    public async Task The_config_file_sets_the_test_account_rooms_and_clock_of_the_hall()
    {
        string config = Path.Combine(m_Dir, "devserver.json");
        File.WriteAllText(config, """
            {
              "hall": {
                "startingCoins": 50,
                "passwordIterations": 10,
                "testAccount": { "phone": "13800000000", "password": "from-config", "nickname": "Tester", "coins": 9000 },
                "diceRooms": [ { "roomId": 7, "name": "Seven", "minBet": 5, "betLimit": 50 } ],
                "diceBettingTime": "00:00:20",
                "diceSeed": 11
              }
            }
            """);

        var options = CommandLine.Parse(["--config", config, "--ca-dir", m_Dir]);
        Assert.Equal((50L, 11, TimeSpan.FromSeconds(20)), (options.Hall.StartingCoins, options.Hall.DiceSeed, options.Hall.DiceBettingTime));
        Assert.Equal(7, Assert.Single(options.Hall.DiceRooms).RoomId);

        // The parsed options replace those prepared by HallRun, so the account and room the client
        // sees below come from the parsed configuration.
        await using var run = await HallRun.StartAsync(_ => options.Hall);
        await using var client = await run.ConnectAsync();
        var login = await client.LoginAsync("13800000000", "from-config");
        Assert.Equal(("Tester", 9000L), (login.Player.Nickname, login.Player.Coins));
        var rooms = await client.AskAsync<SCDiceRoomList>(HallMessageIds.CsDiceRoomList, new CSDiceRoomList());
        Assert.Equal((7, 5L, 50L), (rooms.Rooms[0].RoomId, rooms.Rooms[0].MinBet, rooms.Rooms[0].BetLimit));
    }

    [Fact]
    public void A_misspelt_hall_key_is_refused()
    {
        string config = Path.Combine(m_Dir, "devserver.json");
        File.WriteAllText(config, """{ "hall": { "startingCoin": 5 } }""");

        // The key lacks the last letter of startingCoins. It has to fail the parse, since ignoring
        // it would leave the default in force unnoticed.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--config", config]));
    }
}
