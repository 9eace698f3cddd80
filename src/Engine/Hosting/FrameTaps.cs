using Engine.Core;

namespace Engine.Hosting;

/// <summary>A drawn frame handed out whole: RGBA bytes, top row first.</summary>
public sealed record FramePicture(int Width, int Height, byte[] Rgba, int FrameCount, double RealSeconds);

/// <summary>Something that takes drawn frames as pictures (a recording, for one).</summary>
public interface IFrameTap
{
    /// <summary>Asked after the frame's logic, before it is drawn: true to get the picture of this frame.</summary>
    bool WantsFrame(Runtime runtime);

    /// <summary>The picture of a frame it wanted, on the main thread, before the frame's removals.</summary>
    void Take(FramePicture picture);
}

/// <summary>
/// The taps of one world. Both hosts read the drawn picture back only in a frame that some tap wants,
/// so a world that records nothing pays nothing.
/// </summary>
public static class FrameTaps
{
    private static readonly RuntimeLocal<List<IFrameTap>> Taps = new(() => new List<IFrameTap>());

    public static void Add(IFrameTap tap) => Taps.Value.Add(tap);

    public static void Remove(IFrameTap tap) => Taps.Value.Remove(tap);

    public static bool Any => Runtime.CurrentOrNull is not null && Taps.Value.Count > 0;

    /// <summary>The taps that want this frame's picture; asked once per frame.</summary>
    internal static List<IFrameTap>? Wanting(Runtime runtime)
    {
        var taps = Taps.Value;
        if (taps.Count == 0) return null;
        List<IFrameTap>? wanting = null;
        foreach (var tap in taps.ToArray())
        {
            var wants = false;
            runtime.Guard(() => wants = tap.WantsFrame(runtime));
            if (wants) (wanting ??= new()).Add(tap);
        }
        return wanting;
    }

    internal static void Deliver(Runtime runtime, List<IFrameTap> wanting, FramePicture picture)
    {
        foreach (var tap in wanting) runtime.Guard(() => tap.Take(picture));
    }
}
