/*
 * Checks that reading and writing stay inside the project root. ProjectPaths.Resolve is tested on
 * path text alone, then Serialize and Deserialize are run against real symbolic links, with a
 * second TempProject playing the place outside. A link is judged by where it leads: Serialize
 * follows one that stays inside and refuses one that leaves.
 */
using Vantor.Base.Utils.BuildConfig;
using Vantor.Base.Utils.BuildConfig.Parser;

namespace Tools.Tests;

public class ProjectRootTests
{
    private static readonly BuildEnvironment Environment =
        BuildEnvironment.FromLookup(_ => null);

    /// <summary>
    /// The first row climbs out at once, the second enters Assets and then climbs two levels, and
    /// the third is absolute, which Path.Combine would accept by dropping the root.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("Assets/../../outside.json")]
    [InlineData("/etc/passwd")]
    public void Paths_leading_out_the_root_are_refused(string relative)
    {
        using var project = new TempProject();

        Assert.Throws<UnauthorizedAccessException>(() => ProjectPaths.Resolve(project.Root, relative));
    }

    [Fact]
    public void Paths_inside_the_root_are_kept()
    {
        using var project = new TempProject();

        // Neither Assets nor sub exists in this project, so the .. step has to be resolved from
        // the text and not from the disk.
        Assert.Equal(
            Path.Combine(project.Root, "Assets", "x.json"),
            ProjectPaths.Resolve(project.Root, "Assets/sub/../x.json"));
    }

    [Fact]
    public void Serialize_does_not_follow_a_link_out_of_the_root()
    {
        using var outside = new TempProject();
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        Directory.CreateSymbolicLink(project.PathOf("Assets/Package"), outside.Root);

        Assert.Throws<UnauthorizedAccessException>(
            () => XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root));

        // Not even a subfolder may appear outside, so the check has to come before any directory
        // is created through the link.
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside.Root));
    }

    [Fact]
    public void Serialize_follows_a_link_that_stays_inside_the_root()
    {
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        Directory.CreateDirectory(project.PathOf("Shared"));
        // A relative link target is taken from the folder holding the link, so this leads from
        // Assets to Shared in the same root.
        Directory.CreateSymbolicLink(project.PathOf("Assets/Package"), "../Shared");

        XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root);

        Assert.True(File.Exists(project.PathOf("Shared/.npm-scripts/XCodeBuildConfigTemplate/xcode-buildconfig.json")));
    }

    [Fact]
    public void Project_file_linked_from_outside_is_not_read()
    {
        using var outside = new TempProject();
        using var project = new TempProject();
        // The content is valid, so a reader that followed the link would succeed and the test
        // would fail.
        outside.Write("secret.json", "{\"DevelopmentTeam\": \"AB12CD34EF\"}");
        Directory.CreateDirectory(project.PathOf("Assets"));
        File.CreateSymbolicLink(project.PathOf("Assets/xcode-buildconfig.json"), outside.PathOf("secret.json"));

        var error = Assert.Throws<XCodeBuildConfigException>(
            () => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.StartsWith("Error 01: ", error.Message);
        Assert.IsType<UnauthorizedAccessException>(error.InnerException);
    }

    [Fact]
    public void Missing_root_is_not_created()
    {
        using var parent = new TempProject();
        var root = parent.PathOf("no-such-project");

        // Serialize creates missing folders below the root, so a mistyped root must be refused
        // before that step or it would be created too.
        Assert.Throws<DirectoryNotFoundException>(
            () => XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), root));

        Assert.False(Directory.Exists(root));
    }
}
