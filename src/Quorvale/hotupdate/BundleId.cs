using Quorvale.Engine;

namespace Quorvale;

/// <summary>Picks the address family for a server address.</summary>
public static class BundleId
{
    /// <summary>The address family number of IPv4 sockets.</summary>
    public const int InterNetwork = 2;

    /// <summary>The address family number of IPv6 sockets.</summary>
    public const int InterNetworkV6 = 23;

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out int mIPType)
    {
        mIPType = InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPv6(serverIp, serverPorts).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = InterNetworkV6;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("GetIPv6 error:" + ex);
        }
    }

    /// <summary>The address followed by "&amp;&amp;" and its family; every network here is treated as IPv4.</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";
}
