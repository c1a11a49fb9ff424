using System.Text.Json.Serialization;
using GameHall.DevServer.Hall.Accounts;
using GameHall.DevServer.Hall.Dice;
using GameHall.DevServer.Hall.Gomoku;

namespace GameHall.DevServer.Hall;

/// <summary>One game of the lobby's list.</summary>
public sealed record HallGameOptions(int GameType, int SubType, string Name, bool Open = true);

/// <summary>One notice of the notice board.</summary>
public sealed record HallNoticeOptions(int Id, string Title, string Content, DateTimeOffset PublishTime);

/// <summary>One dice room: the smallest single bet and the most a player may stake in one round.</summary>
public sealed record DiceRoomOptions(int RoomId, string Name, long MinBet, long BetLimit);

/// <summary>
/// The account the hall's debug login uses. An empty password is read from the same environment variable
/// the client reads, so neither configuration file needs to hold it; without a phone there is no test account.
/// </summary>
public sealed record TestAccountOptions
{
    public const string PasswordVariable = "GAMEHALL_TEST_ACCOUNT_TOKEN";

    public string Phone { get; init; } = "";
    public string Password { get; init; } = "";
    public string Nickname { get; init; } = "测试玩家";
    public long Coins { get; init; } = 100_000;

    public string ResolvedPassword => Password.Length > 0 ? Password : Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
}

/// <summary>How the sample hall is run: accounts, the lobby's lists, the dice rooms and their clock.</summary>
public sealed record HallOptions
{
    /// <summary>Coins of a new account.</summary>
    public long StartingCoins { get; init; } = 10_000;

    /// <summary>PBKDF2 work per password check.</summary>
    public int PasswordIterations { get; init; } = 100_000;

    public TestAccountOptions TestAccount { get; init; } = new();

    public TimeSpan VerifyCodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a phone waits before it may be sent another code.</summary>
    public TimeSpan VerifyCodeResendInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Wrong tries after which a code is void.</summary>
    public int VerifyCodeAttempts { get; init; } = 5;

    public IReadOnlyList<HallGameOptions> Games { get; init; } =
    [
        new(1, 1, "骰子"),
        new(2, 1, "五子棋"),
    ];

    public IReadOnlyList<HallNoticeOptions> Notices { get; init; } =
    [
        new(2, "五子棋上线", "和电脑对弈五子棋：连成五子即胜，可以认输，也可以再来一局。", new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero)),
        new(1, "欢迎来到游戏大厅", "新玩家赠送 10000 金币。骰子押大小，豹子赔率 1 赔 30。", new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero)),
    ];

    public IReadOnlyList<DiceRoomOptions> DiceRooms { get; init; } =
    [
        new(1, "新手场", 10, 1_000),
        new(2, "进阶场", 100, 10_000),
        new(3, "高手场", 1_000, 100_000),
    ];

    public TimeSpan DiceBettingTime { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a settled round's result stays before the next round opens.</summary>
    public TimeSpan DiceResultTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Seed of the dice; null seeds from the system.</summary>
    public int? DiceSeed { get; init; }

    /// <summary>Replaces the seeded dice (tests that need given rolls).</summary>
    [JsonIgnore]
    public IDiceRoller? DiceRoller { get; init; }

    /// <summary>Replaces the server's gomoku player.</summary>
    [JsonIgnore]
    public Func<IGomokuOpponent>? GomokuOpponent { get; init; }

    /// <summary>Where verification codes go; by default the dev server's log stands in for the SMS gateway.</summary>
    [JsonIgnore]
    public IVerifyCodeSender? VerifyCodeSender { get; init; }

    public HallOptions Validate()
    {
        if (StartingCoins < 0) throw new ArgumentOutOfRangeException(nameof(StartingCoins), StartingCoins, "coins are not negative");
        if (PasswordIterations < 1) throw new ArgumentOutOfRangeException(nameof(PasswordIterations));
        if (VerifyCodeAttempts < 1) throw new ArgumentOutOfRangeException(nameof(VerifyCodeAttempts));
        if (VerifyCodeLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(VerifyCodeLifetime));
        if (DiceBettingTime <= TimeSpan.Zero || DiceResultTime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(DiceBettingTime), "dice phases take a positive time");
        foreach (var room in DiceRooms)
        {
            if (room.MinBet < 1 || room.BetLimit < room.MinBet)
                throw new ArgumentOutOfRangeException(nameof(DiceRooms), $"dice room {room.RoomId}: 1 <= min bet <= bet limit");
        }
        if (DiceRooms.Select(r => r.RoomId).Distinct().Count() != DiceRooms.Count)
            throw new ArgumentException("dice room ids repeat", nameof(DiceRooms));
        return this;
    }
}
