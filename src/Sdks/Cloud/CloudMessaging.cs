using System.Security.Cryptography;

namespace Sdks.Cloud;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class CloudMessage
{
    public string From { get; init; } = "";
    public string MessageId { get; init; } = Guid.NewGuid().ToString("N");
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class MessageReceivedEventArgs(CloudMessage message) : EventArgs
{
    public CloudMessage Message { get; } = message;
}

/// <summary>
/// Stand-in for the cloud service's push messaging. Once the service is available, every handler of
/// <see cref="TokenReceived"/> is given the device's registration token (made up here from random bytes);
/// incoming messages are handed in with <see cref="DeliverMessage"/>. Both events are raised on the
/// service's own thread, never on the engine's main thread.
/// </summary>
public static class CloudMessaging
{
    public static event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            var cloud = CloudApp.State;
            var s = cloud.Messaging;
            lock (s.Gate) s.TokenHandlers += value;
            cloud.WhenAvailable(() => cloud.Events.Post(() => value(cloud.DefaultApp, new TokenReceivedEventArgs(s.EnsureToken()))));
        }
        remove
        {
            var s = Messaging;
            lock (s.Gate) s.TokenHandlers -= value;
        }
    }

    public static event EventHandler<MessageReceivedEventArgs> MessageReceived
    {
        add { var s = Messaging; lock (s.Gate) s.MessageHandlers += value; }
        remove { var s = Messaging; lock (s.Gate) s.MessageHandlers -= value; }
    }

    /// <summary>The registration token handed out so far, if any; the app has no reason to show it.</summary>
    public static string? CurrentToken { get { var s = Messaging; lock (s.Gate) return s.Token; } }

    /// <summary>A message arrives from the push service.</summary>
    public static void DeliverMessage(CloudMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var cloud = CloudApp.State;
        var s = cloud.Messaging;
        cloud.Events.Post(() =>
        {
            EventHandler<MessageReceivedEventArgs>? handlers;
            lock (s.Gate) handlers = s.MessageHandlers;
            handlers?.Invoke(cloud.DefaultApp, new MessageReceivedEventArgs(message));
        });
    }

    /// <summary>The service renews the token and tells every handler.</summary>
    public static void RenewToken()
    {
        var cloud = CloudApp.State;
        var s = cloud.Messaging;
        lock (s.Gate) s.Token = null;
        cloud.WhenAvailable(() => cloud.Events.Post(() =>
        {
            EventHandler<TokenReceivedEventArgs>? handlers;
            lock (s.Gate) handlers = s.TokenHandlers;
            handlers?.Invoke(cloud.DefaultApp, new TokenReceivedEventArgs(s.EnsureToken()));
        }));
    }

    /// <summary>Blocks until every messaging event raised so far has been handled.</summary>
    public static bool WaitForPendingEvents(TimeSpan? timeout = null) => CloudApp.State.Events.WaitUntilIdle(timeout);

    private static MessagingState Messaging => CloudApp.State.Messaging;

    internal sealed class MessagingState
    {
        public readonly object Gate = new();
        public EventHandler<TokenReceivedEventArgs>? TokenHandlers;
        public EventHandler<MessageReceivedEventArgs>? MessageHandlers;
        public string? Token;

        public string EnsureToken()
        {
            lock (Gate) return Token ??= Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }
}
