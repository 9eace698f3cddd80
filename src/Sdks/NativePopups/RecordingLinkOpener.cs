namespace Sdks.NativePopups;

/// <summary>An opener that only remembers the links it was given, for headless runs and tests.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened
    {
        get { lock (opened) return opened.ToArray(); }
    }

    public void Open(string link)
    {
        lock (opened) opened.Add(link);
    }
}
