using Quorbel.Web.Client.Loggers;

namespace Quorbel.Web.Utilities;

/// <summary>Drops every record; what requests and clients use when they are given no logger.</summary>
public class EmptyLogger : ILogger
{
    public void Write(string tag, string message)
    {
    }
}
