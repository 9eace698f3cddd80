using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Brings a texture on the GPU up to date with only what changed: a graph that paints a few columns per
/// frame then sends those columns, not the whole picture.
/// </summary>
internal static class TextureUpload
{
    [ThreadStatic] private static byte[]? scratch;

    /// <summary>
    /// Uploads the region changed by the texture's last Apply when the native copy holds the version just
    /// before it; false when it cannot (another size, an older copy), and the caller uploads everything.
    /// </summary>
    public static unsafe bool TryUpdateChanged(RTexture native, int nativeVersion, Texture texture)
    {
        if (native.Id == 0 || native.Width != texture.Width || native.Height != texture.Height) return false;
        if (nativeVersion != texture.AppliedVersion - 1) return false;
        var (x, y, w, h) = texture.ChangedRegion;
        if (w == 0 || h == 0) return true;
        if (w * h * 2 > texture.Width * texture.Height) return false; // most of it: one plain upload is cheaper
        // Rows of a width divisible by four are whole words in every pixel format, whatever row alignment
        // the driver expects; widen the box to such a width, within the texture.
        var wide = Math.Min(texture.Width, (w + 3) & ~3);
        x = Math.Min(x, texture.Width - wide);
        var bytes = wide * h * texture.BytesPerPixel;
        if (scratch is null || scratch.Length < bytes) scratch = new byte[Math.Max(bytes, 4096)];
        texture.CopyRegion(x, y, wide, h, scratch);
        fixed (byte* p = scratch)
            Raylib_cs.Raylib.UpdateTextureRec(native, new Rectangle(x, y, wide, h), p);
        return true;
    }
}
