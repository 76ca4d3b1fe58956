/*
 * Serves canned HTTPS answers to the service tests. The constructor starts the listener and a
 * background accept loop, Serve gives each connection its own task, and Handle reads one request,
 * looks its path up in the routes and writes one response before closing. Dispose cancels the
 * token that every wait in the loop and handlers after the handshake observes, then stops the
 * listener. A test sets its routes through Answer and Hang before it sends the requests that need
 * them.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Services.Tests.Http;

/// <summary>
/// A tiny HTTPS server on 127.0.0.1 with a certificate made for the test. Each path answers as the test says:
/// a status and a body, or a wait longer than any client's timeout. Stops (and drops its connections) on dispose.
/// </summary>
internal sealed class LoopbackHttpsServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side; Host reads
    /// the chosen port back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (int Status, string Body, bool Hang)> _routes = new(StringComparer.Ordinal);
    private readonly Task _serving;

    private readonly bool _ownsCertificate;

    /// <summary>A server with a new certificate, or with <paramref name="certificate"/> so one client can trust two servers.</summary>
    public LoopbackHttpsServer(X509Certificate2? certificate = null)
    {
        _ownsCertificate = certificate is null;
        Certificate = certificate ?? MakeCertificate();
        _listener.Start();
        _serving = Task.Run(Serve);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, and the subject name "localhost" would not match that, so
        // the address is listed as an alternative name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The reloaded copy carries its private key with it, so it stays usable after the key and
        // the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public X509Certificate2 Certificate { get; }

    public string Host => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Raised by handlers on several threads, and only after a request's headers were read, so a
    /// connection that fails its handshake is not counted.
    /// </summary>
    public int Requests;

    public void Answer(string path, int status, string body) => _routes[path] = (status, body, false);

    public void Hang(string path) => _routes[path] = (200, "", true);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits for the accept loop only, and for a limited time; the handlers end by themselves
        // through the cancelled token.
        try { _serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        // A certificate that was handed in stays with the server that made it.
        if (_ownsCertificate) Certificate.Dispose();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a hanging connection does not keep the loop from accepting the next
            // one.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(Certificate, false, false);
                var reader = new StreamReader(tls, Encoding.ASCII);
                string? line = await reader.ReadLineAsync(_stop.Token);
                // Skips the headers up to the blank line that ends them. No body is read, which is
                // enough for GET requests.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                Interlocked.Increment(ref Requests);
                // "GET /ok HTTP/1.1" splits at the spaces into three parts, of which the second is
                // "/ok".
                string path = line?.Split(' ')[1] ?? "/";
                var (status, body, hang) = _routes.TryGetValue(path, out var route) ? route : (404, "not here", false);
                // Ends only when Dispose cancels the token; the exception then leaves the handler
                // without a response.
                if (hang) await Task.Delay(Timeout.Infinite, _stop.Token);
                byte[] content = Encoding.UTF8.GetBytes(body);
                // The length counts UTF-8 bytes, not characters, and the connection is announced
                // as closing because a handler serves a single request.
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Status\r\nContent-Type: application/json\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
                await tls.WriteAsync(head, _stop.Token);
                await tls.WriteAsync(content, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or AuthenticationException or ObjectDisposedException) { }
        }
    }
}
