using Engine.Core;

namespace Engine.Rendering;

/// <summary>A world's draw passes, read as a property of its runtime.</summary>
public static class RuntimeRendering
{
    extension(Runtime runtime)
    {
        public RenderPipeline Render => runtime.Part<RenderPipeline>();
    }
}
