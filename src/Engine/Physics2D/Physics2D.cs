/*
 * Static shortcuts that hold no state: each call is forwarded to the physics of whichever runtime
 * is current at that moment.
 */
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>Physics settings of the current runtime.</summary>
public static class Physics2D
{
    /// <summary>
    /// Leaving out the last argument passes true, so undoing an ignore takes an explicit false.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        Runtime.Current.Physics.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        Runtime.Current.Physics.GetIgnoreLayerCollision(layer1, layer2);
}

public static class LayerMask
{
    public static int NameToLayer(string name) => Runtime.Current.Physics.NameToLayer(name);
    public static string LayerToName(int layer) => Runtime.Current.Physics.LayerToName(layer);
}
