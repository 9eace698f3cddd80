using Engine.Core;

namespace Vantor.App.TestSupport;

internal static partial class Configs
{
    // Translucent on purpose: agents replace a colour's own opacity with theirs, which these show.
    public static readonly Color Normal = new(0.2f, 0.6f, 0.9f, 0.5f);
    public static readonly Color Infected = new(0.9f, 0.3f, 0.3f, 0.5f);
    public static readonly Color Cured = new(0.5f, 0.8f, 0.4f, 0.5f);
}
