using System.Globalization;
using System.Text;

namespace Vantor.App.Shards;

/// <summary>
/// Reads a file named on the command line with a bound on its size and on the time its opening may
/// take, so that a device (/dev/zero) or a named pipe given where a slice's file should be is refused
/// with a message instead of filling the memory or waiting for ever.
/// </summary>
public static class BoundedFile
{
    /// <summary>How long opening and reading may take before the file is taken for something that never ends.</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(20);

    /// <summary>The file's text; throws <see cref="FormatException"/> naming the file when it is missing, too large or never ends.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        if (!File.Exists(path)) throw new FormatException($"'{path}' does not exist.");
        // A pipe blocks in its opening, which no token can interrupt: the read runs on a thread of its
        // own that is given up (and ends with the process) when it takes too long.
        var read = Task.Factory.StartNew(() => Read(path, maxBytes), TaskCreationOptions.LongRunning);
        try
        {
            if (!read.Wait(ReadLimit)) throw new FormatException($"'{path}' cannot be read: it did not end within {ReadLimit.TotalSeconds:0} s (is it a pipe or a device?).");
            return read.Result;
        }
        catch (AggregateException e) when (e.InnerException is FormatException inner)
        {
            throw inner;
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"'{path}' cannot be read: {e.InnerException!.Message}");
        }
        catch (AggregateException e) when (e.InnerException is DecoderFallbackException)
        {
            throw new FormatException($"'{path}' is not UTF-8 text.");
        }
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024
        ? $"{(bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)} MiB"
        : $"{bytes.ToString("#,0", CultureInfo.InvariantCulture)} bytes";

    private static string Read(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > maxBytes) throw new FormatException($"'{path}' is larger than {Size(maxBytes)}, more than such a file holds.");
        }
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
    }
}
