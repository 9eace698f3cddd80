using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Sdks.Cloud;
using Vantor.Base.Utils;

namespace Vantor.Base.Framework.Shared.Infrastructure;

/// <summary>
/// Starts the cloud service: runs its dependency check and, when the service is usable, listens to push
/// messaging and announces readiness on <see cref="InitializedEmitter"/>. The check's continuation and
/// the messaging events run on the service's threads, not on the main thread; the handlers only log.
/// </summary>
public sealed class CloudServicesAdapter
{
    private static readonly RuntimeLocal<Subject<Unit>> InitializedSubject = new(() => new Subject<Unit>());

    private Maybe<CloudApp> cloudApp;

    public CloudServicesAdapter()
    {
        cloudApp = Maybe<CloudApp>.Nothing;
        var runtime = Runtime.Current;
        var subject = InitializedSubject.Value;
        CloudApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            runtime.MakeCurrent();
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                AppLog.Error(string.Format("Could not resolve all Cloud dependencies: {0}", status));
                return;
            }
            cloudApp = CloudApp.DefaultInstance.ToMaybe();
            ContinueInit(subject);
        }, TaskScheduler.Default);
    }

    /// <summary>One unit for each adapter whose start-up succeeded; late subscribers miss earlier ones.</summary>
    public static IObservable<Unit> InitializedEmitter => InitializedSubject.Value.AsObservable();

    /// <summary>Whether the dependency check has passed.</summary>
    public bool IsReady => cloudApp.IsSomething();

    private void ContinueInit(Subject<Unit> subject)
    {
        CloudMessaging.TokenReceived += OnTokenReceived;
        CloudMessaging.MessageReceived += OnMessageReceived;
        subject.OnNext(Unit.Default);
    }

    // The token is a credential of this device: its value stays out of the log.
    private void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        AppLog.Info("Received Registration Token.");

    private void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        AppLog.Info("Received a new message from: " + e.Message.From);
}
