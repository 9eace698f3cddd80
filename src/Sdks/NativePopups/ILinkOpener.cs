namespace Sdks.NativePopups;

/// <summary>Hands a checked web or store link to the desktop; tests record instead of launching.</summary>
public interface ILinkOpener
{
    void Open(string link);
}
