/*
 * Runs the hall's login rules, and the lobby answers that follow a login, against a real server
 * over TCP. Each test starts its own HallRun, so accounts, codes and clock are not shared between
 * tests, and talks to it through one or more HallClient connections. Verification codes are read
 * back from run.Codes instead of a phone, and time moves only when a test advances run.Time.
 * Refusals arrive as result codes in ordinary answers, so a connection can go on to its next
 * request after one.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall;

namespace GameHall.Tests.DevServer.Hall;

public class HallLoginTests
{
    [Fact]
    public async Task A_new_phone_opens_an_account_with_the_starting_coins_and_its_password_is_checked_after()
    {
        await using var run = await HallRun.StartAsync(o => o with { StartingCoins = 5_000 });
        await using var client = await run.ConnectAsync();

        var first = await client.LoginAsync("13900000001", "open sesame");
        Assert.Equal((int)ResultCode.ResultOk, first.Result);
        Assert.Equal(5_000, first.Player.Coins);
        // The nickname given to a new account ends in the last four digits of its phone:
        // 13900000001 gives 0001.
        Assert.Equal("玩家0001", first.Player.Nickname);

        // A second connection, so that the password is checked against the stored account and not
        // against anything kept for the first client.
        await using var other = await run.ConnectAsync();
        var wrong = await other.LoginAsync("13900000001", "open barley");
        Assert.Equal((int)ResultCode.ResultWrongPassword, wrong.Result);
        Assert.Null(wrong.Player);
        Assert.Equal("手机号或密码错误", wrong.Message);

        var again = await other.LoginAsync("13900000001", "open sesame");
        // The same player id shows that the second login found the existing account and opened no
        // new one.
        Assert.Equal(first.Player.PlayerId, again.Player.PlayerId);
    }

    [Theory]
    [InlineData(LoginType.PhonePassword, "1390000000", "pw", ResultCode.ResultInvalidPhone)]
    [InlineData(LoginType.PhonePassword, "139 0000 000", "pw", ResultCode.ResultInvalidPhone)]
    [InlineData(LoginType.PhonePassword, "13900000001", "", ResultCode.ResultInvalidPassword)]
    [InlineData(LoginType.PhoneVerifyCode, "13900000001", "12345", ResultCode.ResultInvalidVerifyCode)]
    [InlineData(LoginType.PhoneVerifyCode, "13900000001", "123456", ResultCode.ResultWrongVerifyCode)]
    [InlineData(LoginType.Facebook, "13900000001", "token", ResultCode.ResultUnsupportedLoginType)]
    public async Task Logins_that_break_the_account_rules_are_refused(LoginType type, string phone, string credential, ResultCode expected)
    {
        // The cases separate malformed input from wrong input: a phone of ten digits, spaced or
        // not, an empty password and a five-digit code are invalid, while a six-digit code that
        // was never sent is wrong.
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();

        var answer = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin, new CSLogin { LoginType = type, PhoneNo = phone, Credential = credential });

        Assert.Equal((int)expected, answer.Result);
        Assert.Null(answer.Player);
        // A refused login must not open an account as a side effect, as a good login with an
        // unknown phone would.
        Assert.Null(run.Server.Hall.Accounts.FindByPhone(phone));
    }

    [Fact]
    public async Task A_verification_code_logs_in_once_and_a_new_one_waits_for_the_resend_interval()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        const string phone = "13700000002";

        var sent = await client.AskAsync<SCGetVerifyCode>(HallMessageIds.CsGetVerifyCode, new CSGetVerifyCode { PhoneNo = phone });
        Assert.Equal((int)ResultCode.ResultOk, sent.Result);
        Assert.Equal((int)run.Options.VerifyCodeLifetime.TotalSeconds, sent.Seconds);
        // IsType fails on null, so this also proves that a code was sent for the phone, and it
        // gives back a non-null string.
        string code = Assert.IsType<string>(run.Codes.For(phone));

        var tooSoon = await client.AskAsync<SCGetVerifyCode>(HallMessageIds.CsGetVerifyCode, new CSGetVerifyCode { PhoneNo = phone });
        Assert.Equal((int)ResultCode.ResultVerifyCodeTooSoon, tooSoon.Result);
        // The clock has not moved since the first request, so the whole resend interval of 60
        // seconds is still to wait.
        Assert.Equal(60, tooSoon.Seconds);

        var login = new CSLogin { LoginType = LoginType.PhoneVerifyCode, PhoneNo = phone, Credential = code };
        var answer = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin, login);
        Assert.Equal((int)ResultCode.ResultOk, answer.Result);
        Assert.Equal(run.Options.StartingCoins, answer.Player.Coins);

        // The very same request is sent again within the code's lifetime, so only its earlier use
        // can make it fail.
        var reused = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin, login);
        Assert.Equal((int)ResultCode.ResultWrongVerifyCode, reused.Result);
        // An account opened by code has no password to log in with.
        Assert.Equal((int)ResultCode.ResultWrongPassword, (await client.LoginAsync(phone, "guess")).Result);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(301, false)]
    public async Task A_code_is_good_for_its_lifetime_only(int secondsLater, bool accepted)
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.AskAsync<SCGetVerifyCode>(HallMessageIds.CsGetVerifyCode, new CSGetVerifyCode { PhoneNo = "13700000003" });
        // Only the server's stepped clock moves, so the test does not wait. At 0 seconds the code
        // still works; at 301 it is past its default lifetime.
        run.Time.Advance(TimeSpan.FromSeconds(secondsLater));

        var answer = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin,
            new CSLogin { LoginType = LoginType.PhoneVerifyCode, PhoneNo = "13700000003", Credential = run.Codes.For("13700000003")! });

        Assert.Equal(accepted ? (int)ResultCode.ResultOk : (int)ResultCode.ResultWrongVerifyCode, answer.Result);
    }

    [Fact]
    public async Task A_code_is_void_after_too_many_wrong_tries()
    {
        // The limit is set to 2 here to match the two wrong tries in the loop below.
        await using var run = await HallRun.StartAsync(o => o with { VerifyCodeAttempts = 2 });
        await using var client = await run.ConnectAsync();
        const string phone = "13700000004";
        await client.AskAsync<SCGetVerifyCode>(HallMessageIds.CsGetVerifyCode, new CSGetVerifyCode { PhoneNo = phone });
        string code = run.Codes.For(phone)!;
        // The code is not known beforehand, so the wrong one is chosen to differ from it: 000000,
        // or 000001 if 000000 happens to be the code.
        string wrong = code == "000000" ? "000001" : "000000";

        for (int i = 0; i < 2; i++)
        {
            var refused = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin, new CSLogin { LoginType = LoginType.PhoneVerifyCode, PhoneNo = phone, Credential = wrong });
            Assert.Equal((int)ResultCode.ResultWrongVerifyCode, refused.Result);
        }
        // This is the right code, still within its lifetime as the clock stands still. It is
        // refused because the two wrong tries have used it up, and the answer is the same as for a
        // wrong code.
        var late = await client.AskAsync<SCLogin>(HallMessageIds.CsLogin, new CSLogin { LoginType = LoginType.PhoneVerifyCode, PhoneNo = phone, Credential = code });
        Assert.Equal((int)ResultCode.ResultWrongVerifyCode, late.Result);
    }

    [Fact]
    public async Task The_test_account_is_there_from_the_start_with_its_own_nickname_and_coins()
    {
        // The account comes from the options, so the first login below finds it with 777 coins
        // instead of opening one with the starting coins.
        await using var run = await HallRun.StartAsync(o => o with
        {
            TestAccount = new() { Phone = "13800000000", Password = "debug-pass", Nickname = "测试", Coins = 777 },
        });
        await using var client = await run.ConnectAsync();

        var answer = await client.LoginAsync("13800000000", "debug-pass");

        Assert.Equal((int)ResultCode.ResultOk, answer.Result);
        Assert.Equal("测试", answer.Player.Nickname);
        Assert.Equal(777, answer.Player.Coins);
        // A wrong password is refused even on a connection that is already logged in to this
        // account.
        Assert.Equal((int)ResultCode.ResultWrongPassword, (await client.LoginAsync("13800000000", "other")).Result);
    }

    [Theory]
    [InlineData(HallMessageIds.CsPlayerInfo, HallMessageIds.ScPlayerInfo)]
    [InlineData(HallMessageIds.CsDiceJoin, HallMessageIds.ScDiceJoin)]
    [InlineData(HallMessageIds.CsGomokuStart, HallMessageIds.ScGomokuStart)]
    public async Task Requests_before_a_login_are_answered_not_logged_in(int requestId, int answerId)
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();

        // Sent raw so that one body serves all three request types; the login check has to answer
        // before the content matters.
        long transId = await client.SendRawAsync(requestId, Proto.Varint(1, 1));
        var (answer, packet) = await client.ExpectPacketAsync<SCPlayerInfo>(answerId);

        // Every answer's field 1 is its result, so one type reads them all.
        Assert.Equal(transId, packet.TransId);
        Assert.Equal((int)ResultCode.ResultNotLoggedIn, answer.Result);
    }

    [Theory]
    [InlineData(new byte[] { 0x08 })]
    [InlineData(new byte[] { 0x12, 0x05, 0x31 })]
    [InlineData(new byte[0])]
    public async Task Content_that_is_no_valid_request_gets_a_bad_request_answer_and_the_connection_stays(byte[] content)
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();

        // The first content is a field tag with no value after it. The second announces a field of
        // 5 bytes but holds only one. The empty one breaks no protobuf syntax but carries no
        // fields, and it must be refused too.
        await client.SendRawAsync(HallMessageIds.CsLogin, content);
        Assert.Equal((int)ResultCode.ResultBadRequest, (await client.ExpectAsync<SCLogin>(HallMessageIds.ScLogin)).Result);

        // Logging in on the same client proves that the server kept the connection open and still
        // reads packets from it correctly.
        Assert.Equal((int)ResultCode.ResultOk, (await client.LoginAsync("13900000009", "pw")).Result);
    }

    [Fact]
    public async Task The_lobby_answers_the_player_the_game_list_and_the_notices_newest_first()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        var player = await client.LoginNewAsync();

        var info = await client.AskAsync<SCPlayerInfo>(HallMessageIds.CsPlayerInfo, new CSPlayerInfo());
        // Compared with the player from the login answer, so both messages must describe the same
        // account state.
        Assert.Equal((player.PlayerId, player.Nickname, player.Coins), (info.PlayerId, info.Nickname, info.Coins));

        var games = await client.AskAsync<SCGameList>(HallMessageIds.CsGameList, new CSGameList());
        // The order of the games counts here, not just which ones are listed.
        Assert.Equal([(HallGames.Dice, 1), (HallGames.Gomoku, 1)], games.Games.Select(g => (g.GameType, g.SubType)).ToArray());
        Assert.All(games.Games, g => Assert.True(g.Open));

        var notices = await client.AskAsync<SCNotices>(HallMessageIds.CsNotices, new CSNotices());
        Assert.Equal(run.Options.Notices.Count, notices.Notices.Count);
        // Zip pairs each notice with the one after it, so every neighbouring pair is checked.
        // Equal times pass, and a list of fewer than two notices has no pairs and passes as well.
        Assert.True(notices.Notices.Zip(notices.Notices.Skip(1)).All(p => p.First.PublishTime >= p.Second.PublishTime));
    }
}
