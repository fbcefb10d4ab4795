/*
 * Runs HTTP requests, the blocking transport, WebSocket and Socket.IO against local nginx servers
 * and compares the resulting states and message texts. The constructor starts the peers behind
 * nginx and issues one certificate for the address the tests dial and one for another name. Tests
 * that need to get past the authority check call WebTrust.TrustAuthorities before they connect.
 * HTTP requests go through Run, which steps the stage until the request is done, while the
 * blocking transport reports a refusal by throwing.
 */
using Hearth.Frame;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>
/// Every kind of connection against nginx over TLS with a certificate authority made for the test: refused with a
/// plain reason while the authority is unknown, accepted once it is trusted (HTTP, the blocking transport, WebSocket
/// and Socket.IO through nginx's proxy to the Python peers), a certificate for another name refused by name, and a
/// redirect from https to http refused.
/// </summary>
public sealed class TlsPeerTests : IDisposable
{
    readonly Stage stage = new();
    readonly TempDir root = new();
    readonly TestAuthority authority = new();
    readonly PythonPeer webSocketPeer = new("ws_server.py");
    readonly PythonSocketIoPeer socketIoPeer = new();
    readonly NginxPeer plain;
    readonly NginxPeer secure;
    readonly NginxPeer wrongName;

    /// <summary>
    /// The order matters: the port of the plain server and the ports of both Python peers are
    /// written into the secure server's configuration, so those have to exist first.
    /// </summary>
    public TlsPeerTests()
    {
        // The three servers share this root, so the same file answers over http, over https and as
        // the target of the redirect.
        File.WriteAllText(root.File("hello.txt"), "hello over tls");
        plain = new NginxPeer(root.Path);
        var (certificate, key) = authority.Issue("server", "127.0.0.1");
        // With two dollar signs only double braces interpolate, so nginx's own single braces stay
        // as text. The slash ending the first proxy_pass makes nginx replace the /ws/ prefix with
        // /, while the second has no path and passes /socket.io/ on whole. Each proxy needs
        // HTTP/1.1 and the two headers because nginx does not forward Upgrade and Connection by
        // itself.
        secure = new NginxPeer(root.Path, $$"""
            location = /away { return 302 http://127.0.0.1:{{plain.Port}}/hello.txt; }
            location /ws/ {
                proxy_pass http://127.0.0.1:{{webSocketPeer.Port}}/;
                proxy_http_version 1.1;
                proxy_set_header Upgrade $http_upgrade;
                proxy_set_header Connection "upgrade";
            }
            location /socket.io/ {
                proxy_pass http://127.0.0.1:{{socketIoPeer.Port}};
                proxy_http_version 1.1;
                proxy_set_header Upgrade $http_upgrade;
                proxy_set_header Connection "upgrade";
            }
            """, certificate, key);
        // Signed by the same authority as the good certificate, so once that authority is trusted
        // the name is the only thing left to refuse.
        var (otherCertificate, otherKey) = authority.Issue("other", "files.example.test");
        wrongName = new NginxPeer(root.Path, "", otherCertificate, otherKey);
    }

    public void Dispose()
    {
        // The nginx servers stop before the peers they proxy to, and the directory they serve from
        // goes last.
        wrongName.Dispose();
        secure.Dispose();
        plain.Dispose();
        socketIoPeer.Dispose();
        webSocketPeer.Dispose();
        authority.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// Returns for success and failure alike, since a failed request is also done; callers have to
    /// check State before they read Response or Failure. A request that never ends surfaces as a
    /// TimeoutException from StageLoop.
    /// </summary>
    HttpRequest Run(string url)
    {
        var request = HttpRequest.Get(url).Send();
        StageLoop.StepUntil(stage, () => request.IsDone);
        return request;
    }

    [Fact]
    public void A_server_of_an_unknown_authority_is_refused_with_a_plain_reason_by_every_kind_of_connection()
    {
        // A second authority that is not passed to TrustAuthorities. Its distinct name lets the
        // test check that the message quotes the issuer.
        using var unknown = new TestAuthority("Nobody Trusts This CA");
        var (certificate, key) = unknown.Issue("stranger", "127.0.0.1");
        using var stranger = new NginxPeer(root.Path, "", certificate, key);
        var url = $"https://127.0.0.1:{stranger.Port}/hello.txt";

        var request = Run(url);
        Assert.Equal(RequestState.Error, request.State);
        Assert.StartsWith("certificate not trusted: CN=127.0.0.1, issued by CN=Nobody Trusts This CA", request.Failure!.Message, StringComparison.Ordinal);

        var transport = Assert.Throws<HttpTransportException>(() =>
            HttpTransport.Shared.Open(url, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None));
        Assert.StartsWith("certificate not trusted:", transport.Message, StringComparison.Ordinal);

        // This server has no /ws/ location, which does not matter: the certificate is refused
        // during the TLS handshake, before a request path is sent.
        using var client = new WebSocketClient();
        var errors = new List<string>();
        client.OnError += errors.Add;
        client.Connect($"wss://127.0.0.1:{stranger.Port}/ws/");
        StageLoop.StepUntil(stage, () => errors.Count > 0);
        // Assert.Single also requires that the refusal is reported once and not repeated.
        Assert.Contains("certificate not trusted:", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Once_the_authority_is_trusted_http_the_transport_websocket_and_socket_io_all_connect()
    {
        // Has to come before the first connection, because each of the four below relies on it.
        WebTrust.TrustAuthorities(authority.CertificatePath);
        var https = $"https://127.0.0.1:{secure.Port}";

        var request = Run(https + "/hello.txt");
        Assert.Equal(RequestState.Finished, request.State);
        Assert.Equal("hello over tls", request.Response!.Text);

        using (var opened = HttpTransport.Shared.Open(https + "/hello.txt", TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None))
        {
            using var reader = new StreamReader(opened.Body);
            Assert.Equal("hello over tls", reader.ReadToEnd());
        }

        using var client = new WebSocketClient();
        var echoes = new List<byte[]>();
        var errors = new List<string>();
        client.OnMessage += (data, _) => echoes.Add(data);
        client.OnError += errors.Add;
        client.Connect($"wss://127.0.0.1:{secure.Port}/ws/");
        // Sent without waiting for the connection to open; the client holds the message until
        // then.
        client.Send([7, 8, 9]);
        // Errors also end the wait, so a failed handshake shows its message in the next assertion
        // instead of running into the deadline.
        StageLoop.StepUntil(stage, () => echoes.Count > 0 || errors.Count > 0);
        Assert.Empty(errors);
        Assert.Equal([7, 8, 9], echoes[0]);

        using var manager = new SocketIo.Manager(https + "/socket.io/");
        var socketErrors = new List<string>();
        SocketIo.Payload? ack = null;
        manager.Socket.OnError += socketErrors.Add;
        manager.Socket.Connect();
        // Emitted straight after Connect, before the stage has stepped, so the event has to be
        // kept until the socket is connected. The callback fills ack, which the wait below
        // watches.
        manager.Socket.EmitWithAck("ack", p => ack = p, "over tls");
        StageLoop.StepUntil(stage, () => ack is not null || socketErrors.Count > 0);
        Assert.Empty(socketErrors);
        Assert.Equal("acked", ack!.GetValue<string>(1));

        // nginx logs an upgraded connection when it ends: every kind of handshake named the client.
        client.Dispose();
        // Both are also using variables and are disposed again when the method ends, so Dispose
        // has to accept a second call.
        manager.Dispose();
        StageLoop.WaitFor(() => secure.Requests.Any(r => r.Path.StartsWith("/ws/", StringComparison.Ordinal))
            && secure.Requests.Any(r => r.Path.StartsWith("/socket.io/?EIO=4&transport=websocket", StringComparison.Ordinal)), what: "nginx's access log");
        // Assert.All passes on an empty list, so it proves something only because the wait above
        // has already seen the proxied requests in the log.
        Assert.All(secure.Requests, r => Assert.StartsWith("Quillfort/", r.UserAgent, StringComparison.Ordinal));
    }

    [Fact]
    public void A_certificate_for_another_name_is_refused_naming_both()
    {
        // With the authority trusted, the mismatched name is the only remaining ground for
        // refusal.
        WebTrust.TrustAuthorities(authority.CertificatePath);

        var request = Run($"https://127.0.0.1:{wrongName.Port}/hello.txt");

        Assert.Equal(RequestState.Error, request.State);
        Assert.Equal("certificate name does not match 127.0.0.1: it names files.example.test (server 127.0.0.1)", request.Failure!.Message);
    }

    [Fact]
    public void A_redirect_from_https_to_http_is_refused_with_a_line_saying_so()
    {
        WebTrust.TrustAuthorities(authority.CertificatePath);
        // Created before the request so that it captures the line logged during the refusal.
        var log = new LogCapture();
        var away = $"https://127.0.0.1:{secure.Port}/away";

        var request = Run(away);

        Assert.Equal(RequestState.Error, request.State);
        var expected = $"Refused the redirect from {away} to http://127.0.0.1:{plain.Port}/hello.txt: a secure address is never followed to an insecure one";
        Assert.Equal(expected, request.Failure!.Message);
        // Checked before the transport opens the same address, so the logged line has to come from
        // the HttpRequest.
        Assert.Contains(expected, log.Lines);
        var transport = Assert.Throws<HttpTransportException>(() =>
            HttpTransport.Shared.Open(away, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), CancellationToken.None));
        Assert.Equal(expected, transport.Message);
    }

    [Theory]
    [InlineData("missing.pem", "cannot be read")]
    [InlineData("empty.pem", "holds no PEM certificate")]
    public void A_trusted_authority_file_that_cannot_be_used_is_refused(string name, string reason)
    {
        // Written for both cases, though only the second reads it: it has text but no PEM block.
        // The file missing.pem is not created, which gives the unreadable case.
        File.WriteAllText(root.File("empty.pem"), "not a certificate\n");

        var refused = Assert.Throws<InvalidDataException>(() => WebTrust.TrustAuthorities(root.File(name)));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }
}
