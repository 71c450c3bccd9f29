using System.Security.Authentication;

namespace GameShell.Platform.Net;

/// <summary>
/// A TLS handshake failed because the server's certificate was refused. Carries what was wrong and
/// the certificate's dates, so a caller can tell a bad certificate from a device clock that is off.
/// </summary>
public sealed class CertificateRejectedException : AuthenticationException
{
    public CertificateRejectedException(string subject, string problems, DateTime notBefore, DateTime notAfter, Exception? inner)
        : base("The server's certificate (" + subject + ") was refused: " + problems, inner)
    {
        Subject = subject;
        Problems = problems;
        NotBefore = notBefore;
        NotAfter = notAfter;
    }

    /// <summary>The certificate's subject name.</summary>
    public string Subject { get; }

    /// <summary>What the check found, such as "UntrustedRoot", "NotTimeValid" or "name mismatch".</summary>
    public string Problems { get; }

    /// <summary>Start of the certificate's validity, in UTC.</summary>
    public DateTime NotBefore { get; }

    /// <summary>End of the certificate's validity, in UTC.</summary>
    public DateTime NotAfter { get; }
}
