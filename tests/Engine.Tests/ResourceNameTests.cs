/*
 * Checks which names the resource loader accepts and how it reports a bad '$type' field. Each test
 * writes JSON files to a temporary folder, starts a headless host with its resources folder there,
 * and loads through that host's runtime.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Resource names are paths below the resources folder and nothing else.</summary>
public class ResourceNameTests
{
    /// <summary>
    /// Two dots inside a segment are an ordinary name. Segments that are empty, "." or "..", a
    /// leading slash and a backslash are refused, even where the path would end up inside the
    /// folder, as with "sub/./a..b".
    /// </summary>
    [Theory]
    [InlineData("a..b", true)]
    [InlineData("sub/a..b", true)]
    [InlineData("..", false)]
    [InlineData("../outside", false)]
    [InlineData("sub/../../outside", false)]
    [InlineData("sub/./a..b", false)]
    [InlineData("sub//a..b", false)]
    [InlineData("sub\\a..b", false)]
    [InlineData("/abs", false)]
    public void A_name_reaches_a_file_only_below_the_resources_folder(string name, bool found)
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "res");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        var asset = "{ \"count\": 2 }";
        File.WriteAllText(Path.Combine(root, "a..b.json"), asset);
        File.WriteAllText(Path.Combine(root, "sub", "a..b.json"), asset);
        // A real file where "../outside" leads, so that name has to be refused for its form and
        // not because nothing is there.
        File.WriteAllText(Path.Combine(dir.Path, "outside.json"), asset);
        File.WriteAllText(Path.Combine(dir.Path, "abs.json"), asset);
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = root });

        // The pattern is false for null too, so one comparison covers both the loaded asset and
        // the refused name.
        Assert.Equal(found, host.Runtime.Resources.Load<ResourceTests.Palette>(name) is { Count: 2 });
        Assert.Equal(found, host.Runtime.Resources.Exists(name));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("{}")]
    public void A_type_field_that_is_not_a_name_is_a_clear_asset_error(string typeValue)
    {
        using var dir = new TempDir();
        // The value is inserted without quotes, so the rows become a JSON number, null and object
        // instead of strings.
        File.WriteAllText(Path.Combine(dir.Path, "pal.json"), $"{{ \"$type\": {typeValue}, \"count\": 1 }}");
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = dir.Path });

        var e = Assert.Throws<AssetException>(() => host.Runtime.Resources.Load<ResourceTests.Palette>("pal"));
        Assert.Contains("'$type'", e.Message);
        Assert.Contains("pal.json", e.Message);
    }
}
