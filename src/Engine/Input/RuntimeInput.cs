using Engine.Core;

namespace Engine.Input;

/// <summary>A world's keys and pointer, read as a property of its runtime.</summary>
public static class RuntimeInput
{
    extension(Runtime runtime)
    {
        public InputState Input => runtime.Part<InputState>();
    }
}
