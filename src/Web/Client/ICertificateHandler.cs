namespace Quorbel.Web.Client;

/// <summary>
/// Decides on the server's certificate in place of the platform's own check. It is given the leaf
/// certificate's DER bytes and is called on a background thread.
/// </summary>
public interface ICertificateHandler
{
    bool ValidateCertificate(byte[] certificateData);
}
