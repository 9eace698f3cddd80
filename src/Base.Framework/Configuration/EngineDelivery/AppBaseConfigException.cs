namespace Vantor.Base.Framework.Configuration.EngineDelivery;

/// <summary>The boot found no usable base configuration; without it nothing can start.</summary>
public sealed class AppBaseConfigException(string message) : Exception(message);
