using Engine.Net;

namespace Quorbel.Web.Client;

/// <summary>Lets the library's certificate check decide in the engine's certificate hook.</summary>
public class EngineCertificateHandler : CertificateValidator
{
    private readonly ICertificateHandler _certificateHandler;

    public EngineCertificateHandler(ICertificateHandler certificateHandler) =>
        _certificateHandler = certificateHandler ?? throw new ArgumentNullException(nameof(certificateHandler));

    public override bool Accepts(byte[] certificateData) => _certificateHandler.ValidateCertificate(certificateData);
}
