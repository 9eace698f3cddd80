using Engine.Core;

namespace Vantor.Base.Framework.Configuration.EngineDelivery;

/// <summary>Stored under the fixed resource name "configReference"; it only points at the app's <see cref="EngineDelivery.AppBaseConfig"/>.</summary>
public sealed class AppBaseConfigReference : DataAsset
{
    public AppBaseConfig? AppBaseConfig;
}
