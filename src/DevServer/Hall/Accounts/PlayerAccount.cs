namespace GameHall.DevServer.Hall.Accounts;

/// <summary>One player as the server keeps it. Coins change only under the hall's lock.</summary>
public sealed class PlayerAccount
{
    internal PlayerAccount(long playerId, string phone, string nickname, long coins, PasswordHash? password)
    {
        PlayerId = playerId;
        Phone = phone;
        Nickname = nickname;
        Coins = coins;
        Password = password;
    }

    public long PlayerId { get; }

    public string Phone { get; }

    public string Nickname { get; }

    public int AvatarId => (int)(PlayerId % 8) + 1;

    public long Coins { get; internal set; }

    /// <summary>Absent for an account opened by verification code until it sets a password.</summary>
    internal PasswordHash? Password { get; set; }
}
