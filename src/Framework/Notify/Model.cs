namespace GameHall.Framework.Notify;

/// <summary>The proxies of a facade, by name.</summary>
public sealed class Model
{
    private readonly Dictionary<string, IProxy> m_Proxies = new(StringComparer.Ordinal);

    /// <summary>Registers the proxy; an earlier proxy of the same name is removed first.</summary>
    public void RegisterProxy(IProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        if (m_Proxies.TryGetValue(proxy.ProxyName, out IProxy? earlier) && !ReferenceEquals(earlier, proxy))
        {
            m_Proxies.Remove(proxy.ProxyName);
            earlier.OnRemove();
        }
        m_Proxies[proxy.ProxyName] = proxy;
        proxy.OnRegister();
    }

    public IProxy? RetrieveProxy(string proxyName) =>
        m_Proxies.TryGetValue(proxyName, out IProxy? proxy) ? proxy : null;

    public bool HasProxy(string proxyName) => m_Proxies.ContainsKey(proxyName);

    public IProxy? RemoveProxy(string proxyName)
    {
        if (!m_Proxies.Remove(proxyName, out IProxy? proxy)) return null;
        proxy.OnRemove();
        return proxy;
    }
}
