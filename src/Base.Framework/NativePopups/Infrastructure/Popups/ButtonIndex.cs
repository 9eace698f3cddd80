using System.Globalization;
using Engine.Core;

namespace Vantor.Base.Framework.NativePopups.Infrastructure.Popups;

/// <summary>Reads the plug-in's button report: the decimal text of a 16-bit index.</summary>
internal static class ButtonIndex
{
    /// <summary>The index, or null (with a warning) for a text that is no such number.</summary>
    public static short? Parse(string? buttonIndex, string receiver)
    {
        if (short.TryParse(buttonIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return index;
        AppLog.Warning($"{receiver}: ignored a button report that is not a button index: '{buttonIndex}'.");
        return null;
    }
}
