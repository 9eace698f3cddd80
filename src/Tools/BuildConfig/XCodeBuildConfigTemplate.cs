namespace Vantor.Base.Utils.BuildConfig;

/// <summary>The record a fresh project starts from.</summary>
public static class XCodeBuildConfigTemplate
{
    /// <summary>A new default record, with the team identifier of the current build environment.</summary>
    public static XCodeBuildConfig Get() => Get(BuildEnvironment.FromProcess());

    /// <summary>A new default record, with the team identifier of <paramref name="environment"/>.</summary>
    public static XCodeBuildConfig Get(BuildEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);

        // The double quotes inside these texts are wanted: the values are copied into the Xcode project
        // file as they stand, where a value with spaces or brackets must be quoted.
        return new XCodeBuildConfig
        {
            DevelopmentTeam = environment.DevelopmentTeam,
            AdHocProvisioningProfile = string.Empty,
            DeveloperProvisioningProfile = string.Empty,
            EntitlementPath = null,
            AppUsesNonExemptEncryption = false,
            ApplyBuildSettings = new Dictionary<string, string>(),
            TbdLibraries = new List<string>(),
            Frameworks = new List<string>(),
            OtherLdFflags = new List<string> { "\"-lsqlite3\"" },
            Capabilities = new Dictionary<string, bool> { ["com.apple.Push"] = false },
            CustomDebugConfigurations = new Dictionary<string, string>
            {
                ["PROVISIONING_PROFILE_SPECIFIER"] = "\"com.Company.Product Development\"",
                ["\"CODE_SIGN_IDENTITY[sdk=iphoneos*]\""] = "\"iPhone Developer\"",
            },
            CustomReleaseConfigurations = new Dictionary<string, string>
            {
                ["PROVISIONING_PROFILE_SPECIFIER"] = "\"com.Company.Product AdHoc\"",
                ["\"CODE_SIGN_IDENTITY[sdk=iphoneos*]\""] = "\"iPhone Distribution\"",
            },
        };
    }
}
