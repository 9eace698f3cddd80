using System.Diagnostics;
using Engine.Hosting;
using Engine.Net;

namespace Quorbel.Web.Tests.Support;

internal static class Frames
{
    /// <summary>A headless world whose network counts as reachable, so loopback requests go out.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        NetworkStatus.Override = NetworkAccess.LocalNetwork;
        return host;
    }

    /// <summary>
    /// Subscribes and steps frames until the stream ends. The answer comes from a real socket, so a
    /// millisecond of real time passes between frames, and the wait is bounded.
    /// </summary>
    public static StreamResult<T> Run<T>(HeadlessHost host, IObservable<T> stream, double limitSeconds = 15)
    {
        var result = new StreamResult<T>();
        using (stream.Subscribe(result.Values.Add, e => result.Error = e, () => result.Completed = true))
        {
            if (!StepUntil(host, () => result.Ended, limitSeconds))
                throw new Xunit.Sdk.XunitException($"The stream did not end within {limitSeconds} s.");
        }
        return result;
    }

    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double limitSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds) return false;
            host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }
}
