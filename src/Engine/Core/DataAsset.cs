namespace Engine.Core;

/// <summary>A data asset: plain data loaded from the app's resources or made in code.</summary>
public abstract class DataAsset : EngineObject
{
    public static T Create<T>() where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        Runtime.Current.Resources.Track(asset);
        return asset;
    }

    /// <summary>Called once after the asset's data was read.</summary>
    public virtual void OnLoaded() { }
}

/// <summary>An asset that checks its own data when loaded; it throws <see cref="AssetException"/> to refuse it.</summary>
public interface IValidatedAsset
{
    void Validate();
}

/// <summary>An asset that could not be loaded; the message names the asset and, where known, the field.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message, Exception? inner = null) : base(message, inner) { }
}
