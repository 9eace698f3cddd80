using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Vantor.Base.Framework.Shared.Infrastructure;

/// <summary>
/// A stable identifier of this device for this app. The desktop has no device id of its own, so it is
/// derived from the machine, the user and the app identifier through a one-way hash: stable across runs,
/// and the machine's or user's name cannot be read back from it.
/// </summary>
public static class DeviceIdentifier
{
    public static string UniqueIdentifier()
    {
        var source = $"{Environment.MachineName}\n{Environment.UserName}\n{Application.Identifier}";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(hash, 0, 20);
    }
}
