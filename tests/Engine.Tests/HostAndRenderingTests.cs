/*
 * Checks host clocks, separate runtimes, camera conversion, PNG output, scoped random numbers and
 * the order of input handlers, each in a host of its own. Creating a host makes its runtime the
 * current one, and static members such as Time, Random and Camera.Main answer for that runtime. A
 * test that holds two hosts must therefore call MakeCurrent before it reads the first one's state
 * again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests;

public class HostAndRenderingTests
{
    [Fact]
    public void The_headless_host_advances_both_clocks_by_the_fixed_delta()
    {
        using var host = Hosts.New(0.05f);
        host.Step(4);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.2, host.Runtime.Clock.GameTime, 6);
        Assert.Equal(0.2, host.Runtime.Clock.RealSeconds, 6);
        Assert.Equal(0.05f, Time.Delta);
        // One second at 0.05 per frame is 20 more frames, on top of the 4 already run.
        host.StepSeconds(1);
        Assert.Equal(24, Time.FrameCount);
    }

    [Fact]
    public void Two_hosts_in_one_process_keep_their_own_worlds()
    {
        var local = new RuntimeLocal<List<int>>(() => new List<int>());
        using var a = Hosts.New(seed: 5);
        local.Value.Add(1);
        var aDraws = Enumerable.Range(0, 5).Select(_ => Engine.Core.Random.Range(0, 1000)).ToArray();
        using (var b = Hosts.New(seed: 5))
        {
            // The factory runs once more for the second runtime, so the 1 added under the first is
            // not visible here.
            Assert.Empty(local.Value);
            var bDraws = Enumerable.Range(0, 5).Select(_ => Engine.Core.Random.Range(0, 1000)).ToArray();
            Assert.Equal(aDraws, bDraws); // same seed, same sequence
        }
        a.Runtime.MakeCurrent();
        Assert.Equal(new[] { 1 }, local.Value);
    }

    [Fact]
    public void The_camera_converts_viewport_and_screen_points_to_world_points()
    {
        using var host = Hosts.New();
        host.Runtime.SetScreenSize(1280, 720);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ViewHalfHeight = 5;
        cam.Transform.Position = new Vector3(1, 0, -10);
        // The half width is 5 × 1.778, about 8.889, so with the camera at x = 1 the corners lie at
        // x of about -7.889 and 9.889. The point at x = 1 falls on the screen's centre, and its z
        // is the distance of 10 from the camera.
        var aspect = 1280f / 720f;
        Assert.Equal(new Vector3(1 - 5 * aspect, -5, 0), cam.ViewportToWorldPoint(new Vector3(0, 0, 0)), new VecEq());
        Assert.Equal(new Vector3(1 + 5 * aspect, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 0)), new VecEq());
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(1, 0, 0)), new VecEq());
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Texture_pixels_round_trip_through_png()
    {
        using var host = Hosts.New();
        // Unequal sides expose swapped axes, and since the format stores no alpha, decoding must
        // give 255 for it.
        var tex = new Texture(5, 3, TextureFormat.RGB24);
        tex.Fill(new Color(0, 0, 1));
        tex.SetPixel(0, 0, new Color(1, 0, 0)); // bottom left
        tex.SetPixel(4, 2, new Color(0, 1, 0)); // top right
        tex.Apply();
        var (w, h, rgba) = PngCodec.Decode(tex.EncodePng());
        Assert.Equal((5, 3), (w, h));
        // PNG rows run top first: the top right pixel is at row 0, the bottom left at row 2.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, rgba.AsSpan((0 * 5 + 4) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba.AsSpan((2 * 5 + 0) * 4, 4).ToArray());
        // Row 1, column 2 starts at byte (5 + 2) × 4 = 28, a pixel that still has the blue fill.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba.AsSpan((1 * 5 + 2) * 4, 4).ToArray());
        Assert.Equal(1, tex.AppliedVersion);
    }
}

public class RandomScopeTests
{
    [Fact]
    public void A_scope_draws_from_its_own_generator_and_restores_the_shared_one()
    {
        using var host = Hosts.New(seed: 11);
        // The reference generators mirror the draws one for one. An extra draw on either side
        // would put all later comparisons out of step.
        var reference = new RandomGenerator(11);
        var own = new RandomGenerator(99);
        var ownReference = new RandomGenerator(99);
        Assert.Equal(reference.Range(0, 1000), Engine.Core.Random.Range(0, 1000));
        using (Engine.Core.Random.Use(own))
        {
            Assert.Equal(ownReference.Range(0, 1000), Engine.Core.Random.Range(0, 1000));
            using (Engine.Core.Random.Use(null)) // no generator: the outer scope stays
                Assert.Equal(ownReference.Range(0, 1000), Engine.Core.Random.Range(0, 1000));
        }
        // The shared generator must continue with its second number, which shows that the draws
        // inside the scopes took nothing from it.
        Assert.Equal(reference.Range(0, 1000), Engine.Core.Random.Range(0, 1000));
    }
}

public class InputOrderTests
{
    [Fact]
    public void Input_handlers_run_topmost_first_and_a_claimed_pointer_is_hidden_from_those_below()
    {
        using var host = Hosts.New();
        var seen = new List<string>();
        var runtime = host.Runtime;
        // Registered first but with the lower order, so the result shows that the number decides,
        // not the order of registration.
        runtime.AddInputHandler(() => seen.Add($"ui down={runtime.Input.PointerDown}"), 100);
        runtime.AddInputHandler(() =>
        {
            seen.Add($"overlay down={runtime.Input.PointerDown}");
            runtime.Input.ClaimPointer();
        }, 1000);
        host.Click(new System.Numerics.Vector2(10, 10));
        // Two entries per frame: the click spans a press frame and a release frame. In the first,
        // the overlay sees the press and claims it before the handler below looks.
        Assert.Equal(new[] { "overlay down=True", "ui down=False", "overlay down=False", "ui down=False" }, seen);
        Assert.False(runtime.Input.PointerClaimed); // a claim lasts one frame
    }
}
