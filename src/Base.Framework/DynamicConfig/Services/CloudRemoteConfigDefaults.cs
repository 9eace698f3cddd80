namespace Vantor.Base.Framework.DynamicConfig.Services;

/// <summary>The app's default values of the remote configuration.</summary>
public interface CloudRemoteConfigDefaults
{
    Dictionary<string, object> Get();
}
