namespace GameHall.DevServer.Hall.Accounts;

/// <summary>Delivers a verification code to a phone (a real server's SMS gateway).</summary>
public interface IVerifyCodeSender
{
    void Send(string phone, string code);
}

/// <summary>
/// The dev server has no SMS gateway: the code is written to its own console, where the developer
/// playing the hall reads it. This is the only place a code is logged.
/// </summary>
public sealed class LogVerifyCodeSender : IVerifyCodeSender
{
    public void Send(string phone, string code) =>
        Log.Info("[devserver] hall: verification code for {0} (instead of an SMS): {1}", AccountTextChecks.Masked(phone), code);
}
