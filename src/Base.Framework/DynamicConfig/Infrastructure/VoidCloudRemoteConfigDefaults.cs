using Vantor.Base.Framework.DynamicConfig.Services;

namespace Vantor.Base.Framework.DynamicConfig.Infrastructure;

/// <summary>No defaults: a new, empty dictionary on every call.</summary>
public sealed class VoidCloudRemoteConfigDefaults : CloudRemoteConfigDefaults
{
    public Dictionary<string, object> Get() => new();
}
