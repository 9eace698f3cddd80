using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>The custom settings' population slider: its top is the most agents of the chosen size that fit.</summary>
public sealed class PopulationSliderTests
{
    private static EngineCustomSettingsModal Open(Engine.Hosting.HeadlessHost host, float actorSize, long actorCount)
    {
        var record = Configs.New(c =>
        {
            c.actorSize = actorSize;
            c.actorCount = actorCount;
        });
        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        return Engine.Core.EngineObject.FindAll<EngineCustomSettingsModal>().Single();
    }

    [Fact]
    public void The_top_follows_the_agent_size_and_says_why_it_stops()
    {
        using var host = Hosts.WithSimulationScene();
        var modal = Open(host, 0.1f, 50);
        var count = modal.populationCountSlider!;
        var size = modal.populationSizeSlider!;
        host.Step();

        Assert.Equal(717f, count.MainSlider!.MaxValue);
        Assert.Equal(50f, count.Value);
        Assert.Equal("50", count.ValueText!.Content);

        // Smallest agents: four times as many fit. The count pushed to the top says why it stops there.
        size.Value = 0.5f;
        Assert.Equal(2868f, count.MainSlider.MaxValue);
        count.Value = 5000f;
        host.Step();
        Assert.Equal(2868f, count.Value);
        Assert.Equal("2868 (most that fit at this size)", count.ValueText.Content);

        // Larger agents: the count comes down with the top.
        size.Value = 3f;
        host.Step();
        Assert.Equal(79f, count.MainSlider.MaxValue);
        Assert.Equal(79f, count.Value);
        Assert.EndsWith("(most that fit at this size)", count.ValueText.Content);
    }

    [Fact]
    public void Small_populations_take_up_most_of_the_track()
    {
        using var host = Hosts.WithSimulationScene();
        var modal = Open(host, 0.05f, 100);
        var slider = modal.populationCountSlider!.MainSlider!;

        // A quarter of the range sits halfway along the track, where the handle is drawn.
        slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) / 4f;
        Assert.Equal(0.5f, slider.HandleRect!.LowerLeftAnchor.X, 2);
        Assert.Equal(0.25f, slider.TrackToShare!(0.5f), 5);
    }
}
