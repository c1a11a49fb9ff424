using System.Net;
using System.Net.Sockets;

namespace GameHall.TestSupport;

/// <summary>
/// Loopback ports for a server that a test stops and starts again on the same ports. Ports the system hands out
/// for "any port" (its ephemeral range) can be taken by any other test's socket while the server is down, so
/// these come from below that range, picked at random and checked free now.
/// </summary>
public static class RebindablePorts
{
    private const int First = 20000;
    private const int Last = 32000;
    private static readonly HashSet<int> s_Given = new();

    public static int[] Take(int count)
    {
        var ports = new List<int>(count);
        lock (s_Given)
        {
            for (int attempt = 0; ports.Count < count; attempt++)
            {
                if (attempt > 10_000) throw new InvalidOperationException("no free loopback port below the ephemeral range");
                int port = Random.Shared.Next(First, Last);
                if (s_Given.Contains(port) || !Free(port)) continue;
                s_Given.Add(port);
                ports.Add(port);
            }
        }
        return ports.ToArray();
    }

    private static bool Free(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            listener.Stop();
        }
    }
}
