using System.Security.Cryptography;
using Com.Game.Proto;

namespace GameHall.DevServer.Hall.Accounts;

/// <summary>
/// Accounts by phone number and the verification codes sent to phones, in memory for the server's life.
/// Passwords are kept only as salted hashes. Thread-safe; the password hashing runs outside the lock.
/// </summary>
public sealed class AccountStore
{
    private sealed class SentCode
    {
        public required string Code { get; init; }
        public required DateTimeOffset SentAt { get; init; }
        public int WrongTries { get; set; }
    }

    private readonly object m_Gate = new();
    private readonly Dictionary<string, PlayerAccount> m_ByPhone = new(StringComparer.Ordinal);
    private readonly Dictionary<long, PlayerAccount> m_ById = new();
    private readonly Dictionary<string, SentCode> m_Codes = new(StringComparer.Ordinal);
    private readonly HallOptions m_Options;
    private readonly TimeProvider m_Time;
    private readonly IVerifyCodeSender m_CodeSender;
    private long m_NextPlayerId = 10_000;

    public AccountStore(HallOptions options, TimeProvider time)
    {
        m_Options = options;
        m_Time = time;
        m_CodeSender = options.VerifyCodeSender ?? new LogVerifyCodeSender();
        AddTestAccount(options.TestAccount);
    }

    /// <summary>The hall's lock: coins and everything else of the hall change under it.</summary>
    internal object Gate => m_Gate;

    public PlayerAccount? Find(long playerId)
    {
        lock (m_Gate) return m_ById.GetValueOrDefault(playerId);
    }

    public PlayerAccount? FindByPhone(string phone)
    {
        lock (m_Gate) return m_ByPhone.GetValueOrDefault(phone);
    }

    /// <summary>Logs in by password; an unknown phone opens an account with this password.</summary>
    public (ResultCode Result, PlayerAccount? Account) LoginWithPassword(string phone, string password)
    {
        if (!AccountTextChecks.IsPhoneNoValid(phone)) return (ResultCode.ResultInvalidPhone, null);
        if (!AccountTextChecks.IsPasswordValid(password)) return (ResultCode.ResultInvalidPassword, null);
        phone = Canonical(phone);
        var account = FindByPhone(phone);
        if (account == null)
        {
            var hash = PasswordHash.Create(password, m_Options.PasswordIterations);
            lock (m_Gate)
            {
                // Two first logins of one phone at once: the first one opens the account.
                if (!m_ByPhone.TryGetValue(phone, out account))
                    return (ResultCode.ResultOk, Open(phone, DefaultNickname(phone), m_Options.StartingCoins, hash));
            }
        }
        var stored = account.Password;
        if (stored == null) return (ResultCode.ResultWrongPassword, null);
        return stored.Matches(password) ? (ResultCode.ResultOk, account) : (ResultCode.ResultWrongPassword, null);
    }

    /// <summary>Sends a new code to the phone, unless one was sent less than the resend interval ago.</summary>
    public (ResultCode Result, TimeSpan Wait) SendVerifyCode(string phone)
    {
        if (!AccountTextChecks.IsPhoneNoValid(phone)) return (ResultCode.ResultInvalidPhone, TimeSpan.Zero);
        phone = Canonical(phone);
        var now = m_Time.GetUtcNow();
        string code;
        lock (m_Gate)
        {
            if (m_Codes.TryGetValue(phone, out var last) && now - last.SentAt < m_Options.VerifyCodeResendInterval)
                return (ResultCode.ResultVerifyCodeTooSoon, m_Options.VerifyCodeResendInterval - (now - last.SentAt));
            code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
            m_Codes[phone] = new SentCode { Code = code, SentAt = now };
        }
        m_CodeSender.Send(phone, code);
        return (ResultCode.ResultOk, m_Options.VerifyCodeLifetime);
    }

    /// <summary>Logs in with the code last sent to the phone; an unknown phone opens an account without a password.</summary>
    public (ResultCode Result, PlayerAccount? Account) LoginWithVerifyCode(string phone, string code)
    {
        if (!AccountTextChecks.IsPhoneNoValid(phone)) return (ResultCode.ResultInvalidPhone, null);
        if (!AccountTextChecks.IsVerifyCodeValid(code)) return (ResultCode.ResultInvalidVerifyCode, null);
        phone = Canonical(phone);
        code = Canonical(code);
        var now = m_Time.GetUtcNow();
        lock (m_Gate)
        {
            if (!m_Codes.TryGetValue(phone, out var sent) || now - sent.SentAt > m_Options.VerifyCodeLifetime)
            {
                m_Codes.Remove(phone);
                return (ResultCode.ResultWrongVerifyCode, null);
            }
            if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code), System.Text.Encoding.UTF8.GetBytes(sent.Code)))
            {
                // A code that can be guessed without end would be no check at all.
                if (++sent.WrongTries >= m_Options.VerifyCodeAttempts) m_Codes.Remove(phone);
                return (ResultCode.ResultWrongVerifyCode, null);
            }
            // Each code logs in once.
            m_Codes.Remove(phone);
            var account = m_ByPhone.GetValueOrDefault(phone) ?? Open(phone, DefaultNickname(phone), m_Options.StartingCoins, null);
            return (ResultCode.ResultOk, account);
        }
    }

    private void AddTestAccount(TestAccountOptions test)
    {
        if (test.Phone.Length == 0) return;
        string password = test.ResolvedPassword;
        if (!AccountTextChecks.IsPhoneNoValid(test.Phone) || !AccountTextChecks.IsPasswordValid(password))
        {
            Log.Warning("[devserver] hall: test account {0} left out: it needs an 11-digit phone and a password (or {1})",
                AccountTextChecks.Masked(test.Phone), TestAccountOptions.PasswordVariable);
            return;
        }
        lock (m_Gate) Open(Canonical(test.Phone), test.Nickname, test.Coins, PasswordHash.Create(password, m_Options.PasswordIterations));
        Log.Info("[devserver] hall: test account {0} ready", AccountTextChecks.Masked(test.Phone));
    }

    private PlayerAccount Open(string phone, string nickname, long coins, PasswordHash? password)
    {
        var account = new PlayerAccount(++m_NextPlayerId, phone, nickname, coins, password);
        m_ByPhone[phone] = account;
        m_ById[account.PlayerId] = account;
        Log.Info("[devserver] hall: account {0} opened for {1} with {2} coins", account.PlayerId, AccountTextChecks.Masked(phone), coins);
        return account;
    }

    // The checks accept one line feed after the digits; the number is the digits.
    private static string Canonical(string digits) => digits.EndsWith('\n') ? digits[..^1] : digits;

    private static string DefaultNickname(string phone) => "玩家" + phone[^4..];
}
