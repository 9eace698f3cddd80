namespace Engine.Net;

/// <summary>How the device can reach the internet, as the platform reports it.</summary>
public enum NetworkAccess
{
    None = 0,
    MobileData = 1,
    LocalNetwork = 2,
}
