using Engine.Core;
using Quorbel.Web.Client.Loggers;

namespace Quorbel.Web.Integrations.Loggers;

/// <summary>Writes the client's records to the engine log as information lines.</summary>
public class WebClientLogger : ILogger
{
    public void Write(string tag, string message)
    {
        var line = "[HTTP] " + tag + ": " + message;
        // A record written from a flow without a running world still goes somewhere visible.
        if (Runtime.CurrentOrNull is null) Console.WriteLine(line);
        else AppLog.Info(line);
    }
}
