/*
 * Named data holder with empty lifecycle hooks.
 */
namespace GameHall.Framework.Notify;

public class Proxy : Notifier, IProxy
{
    public const string NAME = "Proxy";

    public Proxy(string? proxyName = null, object? data = null)
    {
        // Unnamed proxies share "Proxy", so registering another evicts the earlier one.
        ProxyName = proxyName ?? NAME;
        Data = data;
    }

    public string ProxyName { get; }

    public object? Data { get; set; }

    public virtual void OnRegister() { }

    public virtual void OnRemove() { }
}
