/*
 * Exercises the reading of the project's JSON file when the path holds something unsuitable, when
 * the text is not UTF-8, and when the parsed values break a rule. Each test builds its own
 * TempProject, puts one shape or text at ProjectFile and calls XCodeBuildConfigParser.Deserialize.
 * Problems with the file itself are expected as Error 01 and problems with its content as Error
 * 02. The last test turns to Serialize and checks what stays in the template folder after two
 * writes.
 */
using System.Text;
using Vantor.Base.Utils.BuildConfig;
using Vantor.Base.Utils.BuildConfig.Parser;

namespace Tools.Tests;

/// <summary>
/// The project file is opened first and the handle examined, and every refusal says which file and why.
/// </summary>
public class ProjectFileHandleTests
{
    private const string ProjectFile = "Assets/xcode-buildconfig.json";

    /// <summary>
    /// The help link alone is set, which lets the tests expect a fixed ending on each Error 01
    /// message.
    /// </summary>
    private static readonly BuildEnvironment Environment = BuildEnvironment.FromLookup(name =>
        name == BuildEnvironment.HelpLinkVariable ? "https://help.test/xcode" : null);

    /// <summary>
    /// The first text picks the case built in the switch below and the second is a fragment the
    /// message must contain. A new shape without its own case would fall into the default branch
    /// and be tested as a linked folder.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a FIFO", "is a FIFO, not a regular file" },
        { "a folder", "is a folder, not a regular file" },
        { "too large", "larger than 1048576" },
        { "a link to a file inside the root", "is a symbolic link" },
        { "a link to a device", "is a symbolic link" },
        { "a folder linked from outside", "lies outside the project root" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_names_the_file_and_the_real_cause(string shape, string cause)
    {
        using var outside = new TempProject();
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        var file = project.PathOf(ProjectFile);
        switch (shape)
        {
            case "a FIFO":
                MakeFifo(file);
                break;
            case "a folder":
                Directory.CreateDirectory(file);
                break;
            case "too large":
                // The letters alone fill the limit, and the 23 characters of JSON around them
                // carry the file past it: 1048576 + 23 = 1048599 bytes. The text is valid JSON, so
                // size is the one reason to refuse it.
                project.Write(ProjectFile, "{\"DevelopmentTeam\": \"" + new string('A', (int)XCodeBuildConfigParser.MaxConfigBytes) + "\"}");
                break;
            case "a link to a file inside the root":
                project.Write("Other/config.json", "{}");
                File.CreateSymbolicLink(file, project.PathOf("Other/config.json"));
                break;
            case "a link to a device":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            default:
                // The empty Assets folder made above has to go first, because the link created
                // below takes its name.
                Directory.Delete(project.PathOf("Assets"));
                outside.Write("xcode-buildconfig.json", "{}");
                Directory.CreateSymbolicLink(project.PathOf("Assets"), outside.Root);
                break;
        }

        // Apart, so that a read stuck on a FIFO fails the test instead of hanging the run.
        var reading = Task.Run(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));
        // WhenAny returns whichever task ends first, so any result other than the reading means
        // that the 20 seconds ran out.
        if (await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(20))) != reading)
        {
            // Opening the FIFO for writing and closing it again gives a blocked reader its end of
            // file, so the background task does not outlive the failed test.
            using (new FileStream(file, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("Reading waited for a writer.");
        }
        var error = await Assert.ThrowsAsync<XCodeBuildConfigException>(() => reading);

        Assert.StartsWith("Error 01: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(cause, error.Message, StringComparison.Ordinal);
        // When Assets itself is a link, the message must name the real folder it leads to; in the
        // other cases it names the path inside the project.
        Assert.Contains(shape == "a folder linked from outside" ? outside.Root : file, error.Message, StringComparison.Ordinal);
        // The advice to reinstall belongs to the message for a missing file and would mislead
        // here, where something does exist at the path.
        Assert.DoesNotContain("Reinstall", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("Go to: https://help.test/xcode for more information", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is well-formed JSON with values of the right kind, so the message must name the
    /// member and the problem instead of blaming the syntax. The comparison is by prefix, which is
    /// why the last two rows can leave out the clashing keys.
    /// </summary>
    [Theory]
    [InlineData("{\"Frameworks\": [\"A.framework\", null]}", "Frameworks holds a null entry")]
    [InlineData("{\"TbdLibraries\": [null]}", "TbdLibraries holds a null entry")]
    [InlineData("{\"OtherLdFflags\": [null]}", "OtherLdFflags holds a null entry")]
    [InlineData("{\"ApplyBuildSettings\": {\"ENABLE_BITCODE\": null}}", "ApplyBuildSettings holds a null value for \"ENABLE_BITCODE\"")]
    [InlineData("{\"CustomReleaseConfigurations\": {\"X\": null}}", "CustomReleaseConfigurations holds a null value for \"X\"")]
    [InlineData("{\"ApplyBuildSettings\": {\"ENABLE_BITCODE\": \"NO\", \"enable_bitcode\": \"YES\"}}", "ApplyBuildSettings holds keys that differ only in case: \"ENABLE_BITCODE\", \"enable_bitcode\"")]
    [InlineData("{\"CustomDebugConfigurations\": {\"a\": \"1\", \"A\": \"2\"}}", "CustomDebugConfigurations holds keys that differ only in case")]
    [InlineData("{\"Capabilities\": {\"com.apple.Push\": true, \"com.apple.push\": false}}", "Capabilities holds keys that differ only in case")]
    public void A_null_entry_or_keys_that_differ_only_in_case_are_refused_with_error_02(string text, string problem)
    {
        using var project = new TempProject();
        project.Write(ProjectFile, text);

        var error = Assert.Throws<XCodeBuildConfigException>(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.StartsWith("Error 02: Something wrong happened when deserializing xcode-buildconfig.json: " + problem, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 0xFF occurs nowhere in UTF-8. 0xC3 opens a two-byte sequence, but the closing quote follows
    /// it. ED A0 80 would encode the surrogate U+D800, which UTF-8 forbids.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public void Text_that_is_not_utf8_is_refused_with_error_02(byte[] bad)
    {
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        // Raw bytes are written because a text encoder would replace the bad sequence before it
        // reached the file. They sit inside a JSON string, so the structure around them is sound.
        File.WriteAllBytes(project.PathOf(ProjectFile), [.. "{\"DevelopmentTeam\": \""u8, .. bad, .. "\"}"u8]);

        var error = Assert.Throws<XCodeBuildConfigException>(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.StartsWith("Error 02: " + project.PathOf(ProjectFile) + " is not valid UTF-8 text", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_text_beyond_ascii_still_loads()
    {
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        // EF BB BF is the UTF-8 byte order mark. It must be skipped before parsing, since a JSON
        // reader does not take it as white space.
        File.WriteAllBytes(project.PathOf(ProjectFile), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"AdHocProvisioningProfile\": \"Überall ✓\"}")]);

        Assert.Equal("Überall ✓", XCodeBuildConfigParser.Deserialize(project.Root, Environment).AdHocProvisioningProfile);
    }

    [Fact]
    public void The_template_is_written_into_the_folder_that_was_checked_and_nothing_is_left_beside_it()
    {
        using var project = new TempProject();

        XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root);
        // The second call meets the file left by the first, so the listing below covers replacing
        // a file as well as creating one.
        XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root);

        var folder = project.PathOf("Assets/Package/.npm-scripts/XCodeBuildConfigTemplate");
        Assert.Equal(["xcode-buildconfig.json"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Contains("\\\"-lsqlite3\\\"", File.ReadAllText(Path.Combine(folder, "xcode-buildconfig.json")), StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        // The path goes through ArgumentList, so spaces in it need no quoting. Waiting for the
        // exit code ensures that the FIFO exists before a test goes on.
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
