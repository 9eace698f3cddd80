using System.Text.Json.Serialization;

namespace Vantor.Base.Utils.BuildConfig;

/// <summary>
/// How the generated Xcode project is set up. Property names and their order are the members of
/// xcode-buildconfig.json, so renaming or reordering them changes the file format.
/// </summary>
public sealed class XCodeBuildConfig
{
    [JsonPropertyOrder(0)]
    public string? DevelopmentTeam { get; set; }

    [JsonPropertyOrder(1)]
    public string? AdHocProvisioningProfile { get; set; }

    [JsonPropertyOrder(2)]
    public string? DeveloperProvisioningProfile { get; set; }

    [JsonPropertyOrder(3)]
    public string? EntitlementPath { get; set; }

    [JsonPropertyOrder(4)]
    public bool AppUsesNonExemptEncryption { get; set; }

    [JsonPropertyOrder(5)]
    public Dictionary<string, string>? ApplyBuildSettings { get; set; }

    [JsonPropertyOrder(6)]
    public List<string>? TbdLibraries { get; set; }

    [JsonPropertyOrder(7)]
    public List<string>? Frameworks { get; set; }

    /// <summary>Extra linker flags. The doubled "Ff" is the member's name in existing files; keep it.</summary>
    [JsonPropertyOrder(8)]
    public List<string>? OtherLdFflags { get; set; }

    [JsonPropertyOrder(9)]
    public Dictionary<string, bool>? Capabilities { get; set; }

    [JsonPropertyOrder(10)]
    public Dictionary<string, string>? CustomDebugConfigurations { get; set; }

    [JsonPropertyOrder(11)]
    public Dictionary<string, string>? CustomReleaseConfigurations { get; set; }
}
