using System.Net;

namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>Loopback addresses to run peer tests on; [::1] only where the machine has IPv6 loopback.</summary>
public static class Loopbacks
{
    public static TheoryData<string> Both
    {
        get
        {
            var d = new TheoryData<string> { "127.0.0.1" };
            if (SessionTestServer.IPv6Available) d.Add("::1");
            return d;
        }
    }

    public static IPAddress Parse(string s) => IPAddress.Parse(s);
}
