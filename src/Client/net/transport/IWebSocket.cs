using System.Net.WebSockets;

namespace Libs.Engine
{
    /// <summary>
    /// The few socket operations the bridge uses, so a test can put an in-memory socket in place of
    /// <see cref="ClientWebSocket"/>.
    /// </summary>
    public interface IWebSocket : IDisposable
    {
        WebSocketState State { get; }
        Task ConnectAsync(Uri uri, CancellationToken cancellationToken);
        ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken);
        ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken);
        Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken);
        void Abort();
    }

    /// <summary>
    /// The platform socket. With a pin, a server certificate the system does not trust is accepted only when its
    /// SHA-256 fingerprint is the pin, as the content host's is, so the local server's own "wss://" works.
    /// </summary>
    public sealed class ClientWebSocketAdapter : IWebSocket
    {
        private readonly ClientWebSocket socket = new();

        public ClientWebSocketAdapter(string? certificatePin = null)
        {
            CertificatePin = string.IsNullOrEmpty(certificatePin) ? null : certificatePin;
            if (CertificatePin is { } pin)
                socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    TBL.HttpTableHttp.AcceptsCertificate(certificate as System.Security.Cryptography.X509Certificates.X509Certificate2
                        ?? (certificate == null ? null : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(certificate.GetRawCertData())), errors, pin);
        }

        /// <summary>The fingerprint a self-made server certificate must have; null trusts only the system's roots.</summary>
        public string? CertificatePin { get; }

        public WebSocketState State => socket.State;

        public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => socket.ConnectAsync(uri, cancellationToken);

        public ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken) =>
            socket.ReceiveAsync(buffer, cancellationToken);

        public ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            socket.SendAsync(buffer, messageType, endOfMessage, cancellationToken);

        public Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken) =>
            socket.CloseOutputAsync(status, description, cancellationToken);

        public void Abort() => socket.Abort();

        public void Dispose() => socket.Dispose();
    }
}
