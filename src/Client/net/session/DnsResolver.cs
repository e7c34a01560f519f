using System.Net;

namespace wexo;

/// <summary>Resolves host names through the system's name service.</summary>
public sealed class DnsResolver : INameResolver
{
    public static DnsResolver Instance { get; } = new();

    public IPAddress[] Resolve(string host) => Dns.GetHostAddresses(host);
}
