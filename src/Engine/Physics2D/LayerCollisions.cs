using Engine.Core;

namespace Engine.Physics2D;

/// <summary>Physics settings of the current runtime.</summary>
public static class LayerCollisions
{
    public static void Ignore(int layer1, int layer2, bool ignore = true) =>
        Runtime.Current.Physics.IgnoreLayerPair(layer1, layer2, ignore);

    public static bool IsIgnored(int layer1, int layer2) =>
        Runtime.Current.Physics.IsLayerPairIgnored(layer1, layer2);
}

public static class Layers
{
    public static int IndexOf(string name) => Runtime.Current.Physics.LayerIndexOf(name);

    /// <summary>The number of the layer of that name in the current runtime, defined there on first use.</summary>
    public static int Define(string name) => Runtime.Current.Physics.DefineLayer(name);
    public static string NameOf(int layer) => Runtime.Current.Physics.LayerNameOf(layer);
}
