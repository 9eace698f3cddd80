/*
 * Checks that settings the collision engine does not simulate lead to one warning per object,
 * however often its body is stepped or rebuilt. Each row of Settings names a setting that Apply
 * switches on for a quiet ball, before or after its body is built; the test then counts the log
 * warnings that carry the expected words and the ball's name.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>Settings the collision engine keeps but does not simulate say so, once, instead of being dropped without a word.</summary>
public class PhysicsSettingsTests
{
    /// <summary>
    /// Gravity is set to 0 because that value draws no warning, so a test sees only the warning it
    /// causes itself.
    /// </summary>
    private static (SceneObject Ball, Body2D Body) QuietBall()
    {
        var (sceneObject, body) = TestBodies.ElasticBall(Vector2.Zero, new Vector2(1f, 0f));
        body.GravityScale = 0f;
        return (sceneObject, body);
    }

    public static TheoryData<string, string, bool> Settings => new()
    {
        // setting, words of the warning, whether it is set after the body was built
        { "gravity scale", "gravity", false },
        { "damping", "damping", false },
        { "angular velocity", "angular velocity", false },
        { "angular velocity", "angular velocity", true },
        { "angular damping", "angular damping", false },
        { "angular damping", "angular damping", true },
        { "freeze x", "frozen position", false },
        { "freeze y", "frozen position", false },
        { "trigger", "trigger", false },
    };

    private static void Apply(string setting, SceneObject sceneObject, Body2D body)
    {
        // There is no default case: a row with an unknown name changes nothing, and its test fails
        // for lack of a warning.
        switch (setting)
        {
            case "gravity scale": body.GravityScale = 0.5f; break;
            case "damping": body.LinearDamping = 0.2f; break;
            case "angular velocity": body.AngularVelocity = 3f; break;
            case "angular damping": body.AngularDamping = 0.7f; break;
            case "freeze x": body.Constraints = BodyConstraints.FreezePositionX; break;
            // Rotation is frozen as well, which must not hide the warning about the position.
            case "freeze y": body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation; break;
            case "trigger": sceneObject.GetComponent<DiscCollider>()!.IsTrigger = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_setting_that_is_not_simulated_is_reported_once_per_object(string setting, string words, bool afterBuild)
    {
        using var host = Hosts.New(delta: 0.02f);
        var (sceneObject, body) = QuietBall();
        // The first step builds the body, so the setting then reaches one that already exists.
        if (afterBuild) host.Step();
        Apply(setting, sceneObject, body);
        host.Step();
        // Built again (a change of mass) and stepped on: still said once.
        body.Mass = 2f;
        host.Step(3);

        var said = host.Runtime.Log.Messages(LogType.Warning).Where(m => m.Contains(words) && m.Contains("'ball'")).ToList();
        Assert.Single(said);
    }

    [Fact]
    public void A_body_with_only_simulated_settings_says_nothing_and_a_trigger_takes_no_part()
    {
        using var host = Hosts.New(delta: 0.02f);
        var (_, body) = QuietBall();
        body.FreezeRotation = true;
        var (ghost, _) = QuietBall();
        ghost.GetComponent<DiscCollider>()!.IsTrigger = true;
        host.Step(3);

        // Two balls were made, but the trigger gets no body in the world, leaving 1.
        Assert.Equal(1, host.Runtime.Physics.BodyCount);
        // The single warning is the trigger's, so the ball with frozen rotation stayed silent.
        Assert.Single(host.Runtime.Log.Messages(LogType.Warning));
    }
}
