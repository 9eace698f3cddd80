namespace Quorbel.Web.Client;

/// <summary>The device has no internet reachability, so the request was not sent.</summary>
public class NetworkNotReachable : Exception
{
    public NetworkNotReachable()
        : base("Network unreachable, check the internet connection.")
    {
    }
}
