/*
 * Checks that data assets are read from JSON with their references resolved, cached, validated and
 * refused with a helpful message when broken. Each test writes its files to a temporary folder and
 * opens a host on it through HostWith. The static Resources.Load then works on that host, so the
 * host has to exist before the first load.
 */
using Engine.Core;
using Engine.Hosting;
using System.Text.Json.Serialization;

namespace Engine.Tests;

public class ResourceTests
{
    public sealed class Palette : DataAsset, IValidatedAsset
    {
        [JsonPropertyName("main")]
        public Color Main = Color.White;
        [JsonPropertyName("count")]
        public int Count;
        public void Validate()
        {
            // Zero is allowed. The message names the field alone; the test also expects the
            // asset's name, which the loader has to add.
            if (Count < 0) throw new AssetException("field 'count' must not be negative.");
        }
    }

    public sealed class Pointer : DataAsset
    {
        /// <summary>
        /// In JSON this is the name of another asset, such as "pal", and loading replaces it with
        /// the Palette itself.
        /// </summary>
        [JsonPropertyName("palette")]
        public Palette? Palette;
        [JsonPropertyName("label")]
        public string Label = "";
    }

    private static HeadlessHost HostWith(TempDir dir) =>
        new(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = dir.Path });

    [Fact]
    public void Assets_load_from_json_with_references_and_are_cached()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "pal.json"), "{ \"main\": \"#FF8000\", \"count\": 3 }");
        File.WriteAllText(Path.Combine(dir.Path, "ref.json"), "{ \"$type\": \"Pointer\", \"palette\": \"pal\", \"label\": \"x\" }");
        using var host = HostWith(dir);
        var pointer = Resources.Load<Pointer>("ref");
        Assert.NotNull(pointer);
        Assert.Equal("x", pointer!.Label);
        Assert.Equal(3, pointer.Palette!.Count);
        // The hex pairs are FF = 255, 80 = 128 and 00 = 0, each divided by 255.
        Assert.Equal(new Color(1, 128 / 255f, 0), pointer.Palette.Main);
        // Loading the reference has already cached the palette, so asking for it by name must
        // return the same instance.
        Assert.Same(pointer.Palette, Resources.Load<Palette>("pal"));
        Assert.Contains(pointer.Palette, Engine.Core.EngineObject.FindAll<Palette>());
        // A name without a file gives null, whereas a file with bad content throws.
        Assert.Null(Resources.Load<Palette>("missing"));
        Assert.Null(Resources.Load<Palette>("../outside"));
    }

    /// <summary>
    /// The rows fail in turn in validation, in a number, in a colour and in the JSON syntax. The
    /// last has no field to name, so just the asset name is expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"count\": -1 }", "count")]
    [InlineData("{ \"count\": \"three\" }", "count")]
    [InlineData("{ \"main\": \"orange\" }", "main")]
    [InlineData("{ broken", "pal")]
    public void A_broken_asset_is_refused_with_its_name_and_field(string json, string mentioned)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "pal.json"), json);
        using var host = HostWith(dir);
        var e = Assert.Throws<AssetException>(() => Resources.Load<Palette>("pal"));
        Assert.Contains("'pal'", e.Message);
        Assert.Contains(mentioned, e.Message);
    }
}
