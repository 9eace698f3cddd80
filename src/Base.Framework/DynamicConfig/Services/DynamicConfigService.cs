namespace Vantor.Base.Framework.DynamicConfig.Services;

/// <summary>Values of the app's remote configuration, by key.</summary>
public interface DynamicConfigService
{
    string GetValue(string key);
}
