/*
 * Checks the exact boundary of the request time-out by calling the manager's Update by hand. The
 * constructor gives the manager one helper that counts its calls and raises neither of its events,
 * so a request can end only by timing out. The test then reads the collected failure messages, the
 * helper's counters and the number of working agents.
 */
using GameHall.Framework;
using GameHall.Framework.WebRequest;

namespace GameHall.Tests.WebRequest;

/// <summary>The web-request manager's time-out over a helper that never answers: a request fails only once it has waited longer than its time-out.</summary>
public sealed class WebRequestTimeoutTests : FrameworkFixture
{
    private sealed class SilentHelper : IWebRequestAgentHelper
    {
        public int Requests;
        public int Resets;
        public event EventHandler<WebRequestAgentHelperCompleteEventArgs>? WebRequestAgentHelperComplete;
        public event EventHandler<WebRequestAgentHelperErrorEventArgs>? WebRequestAgentHelperError;
        public void Request(string webRequestUri, object? userData) => Requests++;
        public void Request(string webRequestUri, byte[] postData, object? userData) => Requests++;
        public void Reset() => Resets++;
        /// <summary>
        /// True once both events have a subscriber, which shows that the manager has attached
        /// itself.
        /// </summary>
        public bool Wired => WebRequestAgentHelperComplete != null && WebRequestAgentHelperError != null;
    }

    private readonly SilentHelper m_Helper = new();
    private readonly WebRequestManager m_Manager;
    private readonly List<string> m_Failures = new();

    public WebRequestTimeoutTests()
    {
        m_Manager = FrameworkModules.Get<WebRequestManager>();
        m_Manager.AddWebRequestAgentHelper(m_Helper);
        m_Manager.WebRequestFailure += (_, e) => m_Failures.Add(e.ErrorMessage);
    }

    [Fact]
    public void ARequestThatHasWaitedExactlyItsTimeOutIsStillRunningAndFailsOnceItWaitsLonger()
    {
        m_Manager.Timeout = 2f;
        m_Manager.AddWebRequest("https://example.invalid/check", "data");
        // An update of zero length starts the request without adding waiting time.
        m_Manager.Update(0f, 0f);
        Assert.True(m_Helper.Wired);
        Assert.Equal(1, m_Helper.Requests);

        // 1 + 1 is exact in floating point, so the wait equals 2 without rounding. The quarter
        // second below makes it 2.25, which is over the limit.
        m_Manager.Update(1f, 1f);
        m_Manager.Update(1f, 1f);
        Assert.Empty(m_Failures);
        Assert.Equal(1, m_Manager.WorkingAgentCount);

        m_Manager.Update(0.25f, 0.25f);
        Assert.Equal(new[] { "Timeout" }, m_Failures);
        Assert.Equal(0, m_Manager.WorkingAgentCount);
        Assert.Equal(1, m_Helper.Resets);
    }
}
