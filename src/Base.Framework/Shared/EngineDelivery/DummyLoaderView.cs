using Engine.Core;
using Vantor.Base.Framework.Shared.Presentation;

namespace Vantor.Base.Framework.Shared.EngineDelivery;

/// <summary>The indicator of scenes without a <see cref="LoaderView"/>: it shows nothing.</summary>
public sealed class DummyLoaderView : ILoaderView
{
    public DummyLoaderView() =>
        AppLog.Info("[Info] No LoaderView object found. Creating DummyLoaderView for async rx operations.");

    public IObservable<T> Setup<T>(IObservable<T> source) => source;

    public void Begin() { }

    public void End() { }
}
