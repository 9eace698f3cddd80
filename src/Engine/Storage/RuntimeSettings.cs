using Engine.Core;

namespace Engine.Storage;

/// <summary>A world's stored settings, read as a property of its runtime.</summary>
public static class RuntimeSettings
{
    extension(Runtime runtime)
    {
        public SettingsStore Settings => runtime.Part<SettingsStore>();
    }
}
