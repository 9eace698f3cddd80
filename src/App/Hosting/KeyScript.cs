using System.Globalization;
using Engine.Core;
using Engine.Input;

namespace Vantor.App.Hosting;

/// <summary>
/// Key presses at given frames ("F3@600,F2@601"), fed to the world's input as if typed: pressed
/// before the frame, released before the next one. Demos and tests drive the window with it.
/// </summary>
public sealed class KeyScript
{
    private readonly IReadOnlyList<(Key Key, int Frame)> presses;

    private KeyScript(IReadOnlyList<(Key, int)> presses) => this.presses = presses;

    public static KeyScript Empty { get; } = new([]);

    public IReadOnlyList<(Key Key, int Frame)> Presses => presses;

    /// <summary>Parses a script; null text is the empty script. A bad entry gives a message and null.</summary>
    public static KeyScript? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return Empty;
        var list = new List<(Key, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var at = part.Split('@');
            if (at.Length != 2 || !Enum.TryParse<Key>(at[0], ignoreCase: true, out var key) || key == Key.None
                || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame <= 0
                || int.TryParse(at[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                problem = $"'{part}' is not KEY@FRAME with a key such as F3 or Space and a positive frame number.";
                return null;
            }
            list.Add((key, frame));
        }
        return new KeyScript(list);
    }

    /// <summary>Feeds the presses due in the world's next frame; call it right before the frame runs.</summary>
    public void BeforeFrame(Runtime runtime)
    {
        var next = runtime.Clock.FrameCount + 1;
        foreach (var (key, frame) in presses)
        {
            if (frame == next - 1) runtime.Input.ReleaseKey(key);
            if (frame == next) runtime.Input.PressKey(key);
        }
    }
}
