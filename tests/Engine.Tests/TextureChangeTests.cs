using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>A texture tells which pixels its last Apply changed, so that only those are uploaded.</summary>
public class TextureChangeTests
{
    public static TheoryData<(int X, int Y)[], (int, int, int, int)> Cases => new()
    {
        { [], (0, 0, 0, 0) },
        { [(3, 2)], (3, 2, 1, 1) },
        { [(1, 5), (4, 0), (2, 3)], (1, 0, 4, 6) },
        { [(9, 9), (-1, 3), (10, 0)], (9, 9, 1, 1) }, // pixels off the texture change nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Apply_reports_the_box_of_the_pixels_set_since_the_one_before((int X, int Y)[] pixels, (int, int, int, int) expected)
    {
        var texture = new Texture(10, 10, TextureFormat.RGB24);
        texture.SetPixel(0, 0, Color.White);
        texture.Apply(); // an earlier change is not reported again
        foreach (var (x, y) in pixels) texture.SetPixel(x, y, Color.White);
        texture.Apply();
        Assert.Equal(expected, texture.ChangedRegion);
        Assert.Equal(2, texture.AppliedVersion);
    }

    [Fact]
    public void A_copied_region_holds_its_rows_bottom_first_without_gaps()
    {
        var texture = new Texture(4, 3, TextureFormat.RGBA32);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 4; x++)
                texture.SetPixel(x, y, new ColorBytes((byte)(10 * x), (byte)(10 * y), 7, 255));
        var into = new byte[2 * 2 * 4];
        texture.CopyRegion(1, 1, 2, 2, into);
        Assert.Equal(new byte[]
        {
            10, 10, 7, 255, 20, 10, 7, 255, // row 1, columns 1 and 2
            10, 20, 7, 255, 20, 20, 7, 255, // row 2
        }, into);
    }
}
