using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>One side of a finished run: its scenario, every recorded frame, the summary, the graph and who infected whom.</summary>
public sealed record SideRun(
    bool LeftSide,
    string ScenarioLabel,
    SimulationConfig Config,
    IReadOnlyList<CountRow> Rows,
    SideSummary Summary,
    GraphImage? Graph,
    Reproduction? Reproduction = null);

/// <summary>Both sides of a finished run and how it was run.</summary>
public sealed record RunResult(int Seed, bool Paired, float? FrameDelta, SideRun Left, SideRun Right)
{
    public IEnumerable<SideRun> Sides => [Left, Right];
}

/// <summary>A copy of a graph texture's pixels (RGB, bottom row first, as the texture keeps them).</summary>
public sealed record GraphImage(int Width, int Height, byte[] Rgb)
{
    public static GraphImage Of(Engine.Rendering.Texture texture)
    {
        var bytes = texture.RawData.ToArray();
        if (texture.BytesPerPixel == 3) return new GraphImage(texture.Width, texture.Height, bytes);
        var rgb = new byte[texture.Width * texture.Height * 3];
        for (int i = 0, j = 0; i < bytes.Length; i += 4, j += 3)
        {
            rgb[j] = bytes[i];
            rgb[j + 1] = bytes[i + 1];
            rgb[j + 2] = bytes[i + 2];
        }
        return new GraphImage(texture.Width, texture.Height, rgb);
    }

    public byte[] EncodePng() => Engine.Rendering.PngCodec.Encode(Width, Height, 3, Rgb, bottomRowFirst: true);
}
