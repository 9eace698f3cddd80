using Engine.Net;

namespace Quorbel.Web.Client;

/// <summary>Lets the library's certificate check decide in the engine's certificate hook.</summary>
public class EngineCertificateHandler : CertificateHandler
{
    private readonly ICertificateHandler _certificateHandler;

    public EngineCertificateHandler(ICertificateHandler certificateHandler) =>
        _certificateHandler = certificateHandler ?? throw new ArgumentNullException(nameof(certificateHandler));

    public override bool ValidateCertificate(byte[] certificateData) => _certificateHandler.ValidateCertificate(certificateData);
}
