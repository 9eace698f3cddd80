/*
 * Feeds BuildEnvironment its settings through a lookup delegate, so the process environment is
 * neither read nor changed. With builds an instance from a help link and a team, and the tests
 * read it directly or through the template made from it. A malformed team throws during
 * construction, while a help link holding a line break gives way to the default.
 */
using Vantor.Base.Utils.BuildConfig;

namespace Tools.Tests;

public class BuildEnvironmentTests
{
    private static BuildEnvironment With(string? helpLink, string? team) =>
        BuildEnvironment.FromLookup(name => name switch
        {
            BuildEnvironment.HelpLinkVariable => helpLink,
            BuildEnvironment.DevelopmentTeamVariable => team,
            _ => null,
        });

    [Fact]
    public void Unset_settings_fall_back_to_the_documented_defaults()
    {
        // A team of blanks counts as unset, just like a null.
        var environment = With(null, "  ");

        Assert.Equal(BuildEnvironment.DefaultHelpLink, environment.HelpLink);
        Assert.Equal(BuildEnvironment.DefaultDevelopmentTeam, environment.DevelopmentTeam);
        Assert.Equal(BuildEnvironment.DefaultDevelopmentTeam, XCodeBuildConfigTemplate.Get(environment).DevelopmentTeam);
    }

    [Fact]
    public void Set_settings_are_used()
    {
        var environment = With(" https://help.test/x ", "AB12CD34EF");

        Assert.Equal("https://help.test/x", environment.HelpLink);
        Assert.Equal("AB12CD34EF", XCodeBuildConfigTemplate.Get(environment).DevelopmentTeam);
    }

    /// <summary>
    /// The rows depart from AB12CD34EF by lower case, nine characters, eleven characters, a quote
    /// as the tenth, and a line break after ten good ones.
    /// </summary>
    [Theory]
    [InlineData("ab12cd34ef")]
    [InlineData("AB12CD34E")]
    [InlineData("AB12CD34EF1")]
    [InlineData("AB12CD34E\"")]
    [InlineData("AB12CD34EF\nX")]
    public void Malformed_team_is_refused(string team)
    {
        Assert.Throws<InvalidOperationException>(() => With(null, team));
    }

    [Fact]
    public void HelpLink_that_would_forge_lines_falls_back()
    {
        Assert.Equal(BuildEnvironment.DefaultHelpLink, With("x\n[INFO] fake", null).HelpLink);
    }
}
