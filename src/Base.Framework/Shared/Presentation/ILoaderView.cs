namespace Vantor.Base.Framework.Shared.Presentation;

/// <summary>A busy indicator for operations expressed as streams.</summary>
public interface ILoaderView
{
    IObservable<T> Setup<T>(IObservable<T> source);

    /// <summary>An operation has started.</summary>
    void Begin();

    /// <summary>An operation has ended.</summary>
    void End();
}
