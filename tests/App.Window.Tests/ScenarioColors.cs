using System.Text.Json;

namespace Vantor.App.Window.Tests;

/// <summary>The colours a prepared scenario gives its agents, read from the scenario file the app ships.</summary>
internal static class ScenarioColors
{
    /// <summary>The "#RRGGBB" colour of one field of a prepared scenario (e.g. "normalColor").</summary>
    public static (byte R, byte G, byte B) Of(string scenario, string field)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Scenarios", scenario + ".json");
        var hex = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty(field).GetString()!;
        var v = Convert.ToUInt32(hex[1..7], 16);
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
