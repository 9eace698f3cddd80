using System.Text.RegularExpressions;

namespace Vantor.Base.Utils.BuildConfig;

/// <summary>
/// Settings that belong to the machine or pipeline doing the build rather than to the code: where the
/// configuration errors send the reader for help, and which signing team a new configuration names.
/// </summary>
public sealed partial class BuildEnvironment
{
    public const string HelpLinkVariable = "VANTOR_XCODE_HELP_LINK";
    public const string DevelopmentTeamVariable = "VANTOR_XCODE_DEVELOPMENT_TEAM";

    /// <summary>Used when no help link is set: the page that documents the file.</summary>
    public const string DefaultHelpLink = "src/Tools/README.md";

    /// <summary>
    /// Used when no team is set. Well-formed, so the template stays valid, but no real team, so signing
    /// fails loudly until someone puts theirs in.
    /// </summary>
    public const string DefaultDevelopmentTeam = "0000000000";

    private BuildEnvironment(string helpLink, string developmentTeam)
    {
        HelpLink = helpLink;
        DevelopmentTeam = developmentTeam;
    }

    public string HelpLink { get; }

    /// <summary>Apple developer team identifier: 10 capital letters and digits.</summary>
    public string DevelopmentTeam { get; }

    /// <summary>Reads the settings from the process's environment variables.</summary>
    public static BuildEnvironment FromProcess() => FromLookup(Environment.GetEnvironmentVariable);

    /// <summary>Reads the settings through <paramref name="lookup"/> (name to value, null when unset).</summary>
    /// <exception cref="InvalidOperationException">The team identifier is set but malformed.</exception>
    public static BuildEnvironment FromLookup(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);

        // The link only ends up in an error message; a value that could break the message into forged
        // lines is ignored rather than allowed to hide the error it belongs to.
        var helpLink = lookup(HelpLinkVariable)?.Trim();
        if (string.IsNullOrEmpty(helpLink) || helpLink.Any(char.IsControl))
        {
            helpLink = DefaultHelpLink;
        }

        // The team goes into the Xcode project file verbatim, so anything but the identifier format is
        // refused instead of written there.
        var team = lookup(DevelopmentTeamVariable)?.Trim();
        if (string.IsNullOrEmpty(team))
        {
            team = DefaultDevelopmentTeam;
        }
        else if (!TeamFormat().IsMatch(team))
        {
            throw new InvalidOperationException(
                $"{DevelopmentTeamVariable} must be 10 capital letters and digits.");
        }

        return new BuildEnvironment(helpLink, team);
    }

    [GeneratedRegex(@"^[A-Z0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TeamFormat();
}
