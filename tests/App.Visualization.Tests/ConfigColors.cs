using Engine.Core;

namespace Vantor.App.TestSupport;

internal static partial class Configs
{
    // Opaque: the widgets' pixels and labels are compared with these colours as they are.
    public static readonly Color Normal = new(0.2f, 0.6f, 0.9f);
    public static readonly Color Infected = new(0.9f, 0.3f, 0.3f);
    public static readonly Color Cured = new(0.5f, 0.8f, 0.4f);
}
