using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Quorvel.Engine;

/// <summary>
/// Whether the operating system has a network interface up besides loopback and tunnels. The answer is kept
/// for a moment, since asking the system walks every interface and callers may ask several times a frame.
/// </summary>
public static class NetworkReachability
{
    private const double CACHE_SECONDS = 2.0;

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static double s_checkedAt = double.NegativeInfinity;
    private static bool s_reachable;

    public static bool IsReachable()
    {
        double now = s_clock.Elapsed.TotalSeconds;
        if (now - s_checkedAt >= CACHE_SECONDS)
        {
            s_checkedAt = now;
            try
            {
                s_reachable = NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Could not read the network interfaces: {e.Message}");
                s_reachable = false;
            }
        }

        return s_reachable;
    }
}
