using System.Net;

namespace wexo;

/// <summary>Turns a host name into its addresses. Replaceable so tests need no name service.</summary>
public interface INameResolver
{
    IPAddress[] Resolve(string host);
}
