namespace Engine.Net;

/// <summary>
/// Decides whether a server certificate is accepted. When a request carries one, its answer replaces the
/// platform's own check, so it is called with the leaf certificate's DER bytes for every new TLS
/// connection of that request. It runs on a background thread.
/// </summary>
public abstract class CertificateValidator : IDisposable
{
    /// <summary>Return true to accept the certificate. The default rejects every certificate.</summary>
    public virtual bool Accepts(byte[] certificateData) => false;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
