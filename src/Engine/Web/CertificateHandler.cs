namespace Tavrin.Engine;

/// <summary>
/// Decides whether a web request trusts the server's certificate, in place of the standard check
/// against the system trust store. It is asked only about the chain: a certificate that does not
/// name the requested host, or no certificate at all, is refused before the handler is asked.
/// <see cref="ValidateCertificate"/> runs on the transfer's worker thread.
/// </summary>
public class CertificateHandler : IDisposable
{
    /// <summary>The server's leaf certificate (DER bytes); true to trust it. Default: refuse.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => false;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose() { }
}
