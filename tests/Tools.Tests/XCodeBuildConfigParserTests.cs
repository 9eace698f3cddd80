/*
 * Covers the round trip of the build configuration between XCodeBuildConfigParser and its JSON
 * files, and the errors for files it cannot accept. Serialize writes to a template path deep under
 * Assets/Package while Deserialize reads Assets/xcode-buildconfig.json, so a round trip has to
 * copy the text from one place to the other. The first class checks content, member order and full
 * error messages. The second checks strict member names, FIFOs and the size limit.
 */
using System.Text.Json;
using Vantor.Base.Utils.BuildConfig;
using Vantor.Base.Utils.BuildConfig.Parser;

namespace Tools.Tests;

public class XCodeBuildConfigParserTests
{
    private const string ProjectFile = "Assets/xcode-buildconfig.json";
    private const string TemplateFile = "Assets/Package/.npm-scripts/XCodeBuildConfigTemplate/xcode-buildconfig.json";

    /// <summary>
    /// Both settings are given, so a test can tell this team from the default one and knows the
    /// exact link in the messages.
    /// </summary>
    private static readonly BuildEnvironment Environment = BuildEnvironment.FromLookup(name => name switch
    {
        BuildEnvironment.HelpLinkVariable => "https://help.test/xcode",
        BuildEnvironment.DevelopmentTeamVariable => "AB12CD34EF",
        _ => null,
    });

    [Fact]
    public void Template_survives_serialize_and_deserialize_with_its_quotes()
    {
        using var project = new TempProject();
        var template = XCodeBuildConfigTemplate.Get(Environment);

        XCodeBuildConfigParser.Serialize(template, project.Root);
        Directory.CreateDirectory(project.PathOf("Assets"));
        // Deserialize does not look at the template path, so the file must be put where a project
        // keeps its own.
        File.Copy(project.PathOf(TemplateFile), project.PathOf(ProjectFile));
        var read = XCodeBuildConfigParser.Deserialize(project.Root, Environment);

        // The strict form also fails on members that one side has and the other lacks.
        Assert.Equivalent(template, read, strict: true);
        Assert.Equal("AB12CD34EF", read.DevelopmentTeam);
        Assert.Null(read.EntitlementPath);
        // The inner quotes belong to the value, and losing them in escaping is what this line
        // would catch.
        Assert.Equal(["\"-lsqlite3\""], read.OtherLdFflags);
        // Comparing arrays of pairs also pins their order, which a comparison of dictionaries
        // would let pass. The second key carries its own quotes as well.
        Assert.Equal(
            [
                new("PROVISIONING_PROFILE_SPECIFIER", "\"com.Company.Product Development\""),
                new("\"CODE_SIGN_IDENTITY[sdk=iphoneos*]\"", "\"iPhone Developer\""),
            ],
            read.CustomDebugConfigurations!.ToArray());
        Assert.Equal(
            [
                new("PROVISIONING_PROFILE_SPECIFIER", "\"com.Company.Product AdHoc\""),
                new("\"CODE_SIGN_IDENTITY[sdk=iphoneos*]\"", "\"iPhone Distribution\""),
            ],
            read.CustomReleaseConfigurations!.ToArray());
        Assert.Equal(new Dictionary<string, bool> { ["com.apple.Push"] = false }, read.Capabilities);
    }

    [Fact]
    public void Written_file_has_the_twelve_members_in_order_with_null_for_unset()
    {
        using var project = new TempProject();

        XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root);

        var text = File.ReadAllText(project.PathOf(TemplateFile));
        using var document = JsonDocument.Parse(text);
        var members = document.RootElement.EnumerateObject().ToArray();
        Assert.Equal(
            [
                "DevelopmentTeam", "AdHocProvisioningProfile", "DeveloperProvisioningProfile", "EntitlementPath",
                "AppUsesNonExemptEncryption", "ApplyBuildSettings", "TbdLibraries", "Frameworks", "OtherLdFflags",
                "Capabilities", "CustomDebugConfigurations", "CustomReleaseConfigurations",
            ],
            members.Select(m => m.Name));
        // Index 3 is EntitlementPath, which the template leaves null. The member must still be
        // written, so that someone filling in the file can see it.
        Assert.Equal(JsonValueKind.Null, members[3].Value.ValueKind);
        Assert.Contains("\n", text);
        // Without the C# escapes the file must hold "\"-lsqlite3\"", quotes of the value included.
        Assert.Contains("\"\\\"-lsqlite3\\\"\"", text);
    }

    [Fact]
    public void Serialize_replaces_an_existing_template()
    {
        using var project = new TempProject();
        // The old content is longer than the new JSON, so writing over it without cutting the rest
        // would leave trailing x characters, and the parse below would fail.
        project.Write(TemplateFile, new string('x', 10_000));
        var config = new XCodeBuildConfig { DevelopmentTeam = "ZZ99ZZ99ZZ" };

        XCodeBuildConfigParser.Serialize(config, project.Root);

        var written = JsonSerializer.Deserialize<XCodeBuildConfig>(File.ReadAllText(project.PathOf(TemplateFile)));
        Assert.Equal("ZZ99ZZ99ZZ", written!.DevelopmentTeam);
        // One file in the folder means that replacing the template left no temporary or backup
        // copy beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(project.PathOf(TemplateFile))!));
    }

    [Fact]
    public void Missing_file_gives_error_01_with_the_HelpLink()
    {
        using var project = new TempProject();

        var error = Assert.Throws<XCodeBuildConfigException>(
            () => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        // The whole message is compared, so a change to the wording, the path or the link in the
        // parser has to be made here too.
        Assert.Equal(
            "Error 01: No xcode-buildconfig.json was found on the root of the of the project (" + project.PathOf(ProjectFile) + "). Reinstall "
            + "xcode-editor package to regenerate it and configure it. Go to: https://help.test/xcode for more information",
            error.Message);
    }

    /// <summary>
    /// The rows fail in different ways: no JSON at all, an empty file, a null that parses but
    /// yields no object, an array in place of the object, text that is cut off, and a string or a
    /// number where a bool belongs. The file exists in each case, so reporting it as missing would
    /// send the user the wrong way.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"DevelopmentTeam\": \"AB12CD34EF\",")]
    [InlineData("{\"AppUsesNonExemptEncryption\": \"yes\"}")]
    [InlineData("{\"Capabilities\": {\"com.apple.Push\": 1}}")]
    public void Malformed_file_gives_error_02_not_error_01(string text)
    {
        using var project = new TempProject();
        project.Write(ProjectFile, text);

        var error = Assert.Throws<XCodeBuildConfigException>(
            () => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.Equal(
            "Error 02: Something wrong happened when deserializing xcode-buildconfig.json. Check if .json file "
            + "is not malformed. Go to: https://help.test/xcode to check how the .json structure must be",
            error.Message);
    }

    [Fact]
    public void Unset_members_read_as_null()
    {
        using var project = new TempProject();
        project.Write(ProjectFile, "{\"DevelopmentTeam\": \"AB12CD34EF\", \"Frameworks\": [\"StoreKit.framework\"]}");

        var read = XCodeBuildConfigParser.Deserialize(project.Root, Environment);

        Assert.Equal("AB12CD34EF", read.DevelopmentTeam);
        Assert.Equal(["StoreKit.framework"], read.Frameworks);
        Assert.Null(read.OtherLdFflags);
        // This member is a plain flag, so leaving it out gives false and not null.
        Assert.False(read.AppUsesNonExemptEncryption);
    }

    [Fact]
    public void Template_is_a_new_record_each_time()
    {
        var first = XCodeBuildConfigTemplate.Get(Environment);
        // Were the list shared between calls, -ObjC would turn up in the template fetched next.
        first.OtherLdFflags!.Add("-ObjC");

        Assert.Equal(["\"-lsqlite3\""], XCodeBuildConfigTemplate.Get(Environment).OtherLdFflags);
    }
}

/// <summary>
/// Reading is strict here: a name the record does not know, a change of case or a repeated key is
/// refused instead of being skipped or overwritten. No team is supplied, so templates in this class
/// carry the default one.
/// </summary>
public class XCodeBuildConfigStrictReadingTests
{
    private const string ProjectFile = "Assets/xcode-buildconfig.json";

    private static readonly BuildEnvironment Environment = BuildEnvironment.FromLookup(name => name switch
    {
        BuildEnvironment.HelpLinkVariable => "https://help.test/xcode",
        _ => null,
    });

    /// <summary>
    /// With its default options System.Text.Json skips unknown members, so the misspelt Framework
    /// would vanish without a word, and for a repeated member the last value would win. The last
    /// two rows repeat a key inside a dictionary, where the same rule has to hold.
    /// </summary>
    [Theory]
    [InlineData("{\"Framework\": [\"StoreKit.framework\"]}")]
    [InlineData("{\"frameworks\": [\"StoreKit.framework\"]}")]
    [InlineData("{\"DevelopmentTeam\": \"AB12CD34EF\", \"Extra\": 1}")]
    [InlineData("{\"DevelopmentTeam\": \"AB12CD34EF\", \"DevelopmentTeam\": \"ZZ99ZZ99ZZ\"}")]
    [InlineData("{\"Capabilities\": {\"com.apple.Push\": true, \"com.apple.Push\": false}}")]
    [InlineData("{\"ApplyBuildSettings\": {\"A\": \"1\", \"A\": \"2\"}}")]
    public void Unknown_miscased_and_repeated_members_are_refused_with_error_02(string text)
    {
        using var project = new TempProject();
        project.Write(ProjectFile, text);

        var error = Assert.Throws<XCodeBuildConfigException>(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.StartsWith("Error 02: ", error.Message, StringComparison.Ordinal);
        // The JSON error is kept as the inner exception, and IsAssignableFrom lets it be a
        // subclass of JsonException.
        Assert.IsAssignableFrom<JsonException>(error.InnerException);
    }

    [Fact]
    public void Every_member_spelled_right_still_loads()
    {
        using var project = new TempProject();
        XCodeBuildConfigParser.Serialize(XCodeBuildConfigTemplate.Get(Environment), project.Root);
        // The parser's own output is used as input, so a member written under a name that strict
        // reading refuses would show up here.
        project.Write(ProjectFile, File.ReadAllText(project.PathOf("Assets/Package/.npm-scripts/XCodeBuildConfigTemplate/xcode-buildconfig.json")));

        var read = XCodeBuildConfigParser.Deserialize(project.Root, Environment);

        Assert.Equal(["\"-lsqlite3\""], read.OtherLdFflags);
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_refused_with_error_01_without_waiting_for_a_writer()
    {
        using var project = new TempProject();
        Directory.CreateDirectory(project.PathOf("Assets"));
        MakeFifo(project.PathOf(ProjectFile));

        // Run apart so that a reader stuck in open() fails the test instead of hanging the run.
        var reading = Task.Run(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));
        // False means that the delay ended first and the reader is still blocked.
        var finished = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(20))) == reading;
        if (!finished)
        {
            // Free the stuck reader: a writer that opens and closes gives it an end of file.
            using (new FileStream(project.PathOf(ProjectFile), FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("Reading a FIFO waited for a writer.");
        }

        // Awaiting the task again hands over the exception thrown inside Task.Run.
        var error = await Assert.ThrowsAsync<XCodeBuildConfigException>(() => reading);
        Assert.StartsWith("Error 01: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_beyond_the_bound_is_refused_with_error_01()
    {
        using var project = new TempProject();
        // The run of letters is as long as the limit by itself, so the JSON around it takes the
        // file over.
        project.Write(ProjectFile, "{\"DevelopmentTeam\": \"" + new string('A', (int)XCodeBuildConfigParser.MaxConfigBytes) + "\"}");

        var error = Assert.Throws<XCodeBuildConfigException>(() => XCodeBuildConfigParser.Deserialize(project.Root, Environment));

        Assert.StartsWith("Error 01: ", error.Message, StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        // The FIFO must exist before the reader starts, or the test would meet a missing file,
        // which is Error 01 as well, and pass for the wrong reason.
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
