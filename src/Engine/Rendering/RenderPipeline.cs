namespace Engine.Rendering;

/// <summary>
/// What a frame draws, in order: the world through each camera, then every registered pass by its
/// order (the UI, SDK overlays). The window back end walks it; headless nothing is drawn.
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    private readonly List<IRenderPass> passes = new();

    internal List<Camera> Cameras { get; } = new();
    private readonly List<SpriteView> sprites = new();
    private int spritesGone;

    public IReadOnlyList<Camera> AllCameras => Cameras;

    /// <summary>Every sprite on an object, in the order they were made.</summary>
    public IReadOnlyList<SpriteView> AllSprites
    {
        get
        {
            if (spritesGone > 0) Compact();
            return sprites;
        }
    }

    internal void AddSprite(SpriteView sprite)
    {
        if (sprite.listed)
        {
            // Gone and back before the list was compacted: it keeps its place.
            if (!sprite.live) spritesGone--;
            sprite.live = true;
            return;
        }
        sprite.listed = true;
        sprite.live = true;
        sprites.Add(sprite);
    }

    /// <summary>
    /// Marks the sprite gone; the list drops it at its next reading. Removing each of thousands of sprites
    /// from the list at once (a crowd replaced) searched and shifted the list once per sprite.
    /// </summary>
    internal void RemoveSprite(SpriteView sprite)
    {
        if (!sprite.live) return;
        sprite.live = false;
        spritesGone++;
    }

    private void Compact()
    {
        sprites.RemoveAll(static s =>
        {
            if (s.live) return false;
            s.listed = false;
            return true;
        });
        spritesGone = 0;
    }
    public IReadOnlyList<IRenderPass> Passes => passes;

    public void AddPass(IRenderPass pass)
    {
        passes.Add(pass);
        passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemovePass(IRenderPass pass) => passes.Remove(pass);

    public void Dispose() => passes.Clear();
}

/// <summary>Something drawn after the world, such as the UI or an overlay of an outside service.</summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first; the UI draws at 100, overlays above it.</summary>
    int Order { get; }

    void Draw(IDrawContext context);
}

/// <summary>Drawing primitives of the back end, in screen pixels with the origin at the top left.</summary>
public interface IDrawContext
{
    int Width { get; }
    int Height { get; }
    void FillRect(float x, float y, float width, float height, Core.Color color);
    void DrawTexture(Texture texture, float x, float y, float width, float height, Core.Color tint);

    /// <summary>Triangles with per-vertex colours and texture coordinates; a null texture draws plain colour.</summary>
    void DrawTriangles(ReadOnlySpan<System.Numerics.Vector2> positions, ReadOnlySpan<Core.Color> colors,
        ReadOnlySpan<System.Numerics.Vector2> uvs, ReadOnlySpan<int> indices, Texture? texture);

    void DrawText(string text, float x, float y, float fontSize, Core.Color color, bool bold);
    System.Numerics.Vector2 MeasureText(string text, float fontSize, bool bold);
    void PushClip(float x, float y, float width, float height);
    void PopClip();
}
