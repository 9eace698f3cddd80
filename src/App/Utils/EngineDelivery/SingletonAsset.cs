using Engine.Core;

namespace Vantor.App.Utils.EngineDelivery;

/// <summary>
/// A data asset found by its type among everything loaded and then cached; the cache is searched
/// again once the asset it holds has been destroyed. One cache per asset type and runtime.
/// </summary>
public abstract class SingletonAsset<T> : DataAsset where T : SingletonAsset<T>
{
    private static readonly RuntimeLocal<T?> instance = new(() => null);

    public static T? Instance
    {
        get
        {
            var cached = instance.Value;
            if (cached is null || cached.IsDestroyed)
            {
                cached = Engine.Core.EngineObject.FindAll<T>(includeInactive: true).FirstOrDefault();
                instance.Value = cached;
            }
            return cached;
        }
    }
}
