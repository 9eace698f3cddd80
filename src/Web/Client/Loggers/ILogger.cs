/*
 * Takes the log records of a send as finished text, under HttpWebRequest's constant tag.
 */
namespace Quorbel.Web.Client.Loggers;

public interface ILogger
{
    void Write(string tag, string message);
}
