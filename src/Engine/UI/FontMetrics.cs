namespace Engine.UI;

/// <summary>
/// The text metric that all layout uses, with or without a window: the advance widths of the sans
/// font the window draws with (printable ASCII, regular and bold), in font units. A font size is the
/// height of one line (ascent plus descent), so a glyph advances by its units times the size divided
/// by <see cref="UnitsPerLine"/>. Measuring never touches a native library, so headless layout is the
/// same as on screen.
/// </summary>
public static class FontMetrics
{
    /// <summary>Ascent plus descent in font units.</summary>
    public const float UnitsPerLine = 2384f;

    /// <summary>The share of a line above the baseline.</summary>
    public const float AscentShare = 1901f / 2384f;

    /// <summary>Advance of characters outside printable ASCII, in font units.</summary>
    private const int FallbackAdvance = 1300;

    private static readonly short[] Regular =
    {
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    };

    private static readonly short[] Bold =
    {
        713, 934, 1067, 1716, 1425, 2052, 1786, 627, 936, 936, 1071, 1716, 778, 850, 778, 748,
        1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 1425, 819, 819, 1716, 1716, 1716, 1188,
        2048, 1585, 1561, 1503, 1700, 1399, 1399, 1681, 1714, 762, 762, 1587, 1305, 2038, 1714, 1741,
        1501, 1741, 1577, 1475, 1397, 1663, 1585, 2259, 1579, 1483, 1485, 936, 748, 936, 1716, 1024,
        1024, 1382, 1466, 1214, 1466, 1389, 891, 1466, 1458, 702, 702, 1362, 702, 2134, 1458, 1407,
        1466, 1466, 1010, 1219, 979, 1458, 1335, 1892, 1321, 1335, 1192, 1458, 748, 1458, 1716,
    };

    /// <summary>Width of one character at a font size, in layout units.</summary>
    public static float Advance(char c, bool bold, float fontSize) => AdvanceUnits(c, bold) * fontSize / UnitsPerLine;

    /// <summary>The advance in font units.</summary>
    public static int AdvanceUnits(char c, bool bold)
    {
        if (c == '\t') return 4 * AdvanceUnits(' ', bold);
        if (c < 32) return 0;
        if (c > 126) return bold ? FallbackAdvance * 11 / 10 : FallbackAdvance;
        return (bold ? Bold : Regular)[c - 32];
    }

    /// <summary>Width of a text on one line (line breaks are not interpreted).</summary>
    public static float MeasureWidth(string text, bool bold, float fontSize)
    {
        var units = 0;
        foreach (var c in text) units += AdvanceUnits(c, bold);
        return units * fontSize / UnitsPerLine;
    }
}
