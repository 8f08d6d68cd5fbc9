namespace Tarn.Net;

/// <summary>
/// Where in-process loopback servers are found by address. One hub joins the worlds of a test (or
/// a benchmark) in the same process; separate hubs never see each other.
/// </summary>
public sealed class LoopbackHub
{
    private readonly Dictionary<string, LoopbackTransport> _servers = new(StringComparer.Ordinal);

    internal bool TryRegister(string address, LoopbackTransport server) => _servers.TryAdd(address, server);

    internal void Unregister(string address, LoopbackTransport server)
    {
        if (_servers.TryGetValue(address, out var s) && s == server)
        {
            _servers.Remove(address);
        }
    }

    internal LoopbackTransport? Find(string address) => _servers.GetValueOrDefault(address);
}
