using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillfort.Testing;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1, as a second, independent HTTP (and TLS) peer: one process (no
/// master, no daemon), its configuration, pid, logs and temporary files in a folder of its own, stopped by its id.
/// The access log records each request's path, User-Agent and Accept-Encoding, one line per request, tab-separated.
/// </summary>
public sealed class NginxPeer : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    readonly TempDir home = new();
    readonly Process process;

    /// <summary>
    /// Serves <paramref name="root"/>. <paramref name="serverLines"/> go inside the server block (locations,
    /// gzip_static, charset, add_header); with a certificate and key (PEM files) it speaks TLS only.
    /// </summary>
    public NginxPeer(string root, string serverLines = "", string? certificatePem = null, string? keyPem = null)
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"The HTTP test peer needs Debian's nginx ({Program}). Run `apt-get install nginx`.");
        Directory.CreateDirectory(System.IO.Path.Combine(home.Path, "logs"));
        Directory.CreateDirectory(System.IO.Path.Combine(home.Path, "temp"));
        Exception? last = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            Port = FreePort();
            var tls = certificatePem is null ? "" : $"ssl_certificate {certificatePem}; ssl_certificate_key {keyPem};";
            File.WriteAllText(ConfigPath, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{home.File("nginx.pid")}};
                error_log {{home.File("logs/error.log")}} info;
                events { worker_connections 64; }
                http {
                    include /etc/nginx/mime.types;
                    default_type application/octet-stream;
                    log_format peer "$request_uri\t$http_user_agent\t$http_accept_encoding";
                    access_log {{AccessLogPath}} peer;
                    client_body_temp_path {{home.File("temp/body")}};
                    proxy_temp_path {{home.File("temp/proxy")}};
                    fastcgi_temp_path {{home.File("temp/fastcgi")}};
                    uwsgi_temp_path {{home.File("temp/uwsgi")}};
                    scgi_temp_path {{home.File("temp/scgi")}};
                    server {
                        listen 127.0.0.1:{{Port}}{{(certificatePem is null ? "" : " ssl")}};
                        {{tls}}
                        root {{root}};
                        {{serverLines}}
                    }
                }
                """);
            var start = new ProcessStartInfo(Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { "-p", home.Path, "-c", ConfigPath })
                start.ArgumentList.Add(argument);
            Process started;
            try
            {
                started = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            }
            catch (Win32Exception e)
            {
                throw new InvalidOperationException("nginx could not start", e);
            }
            if (WaitListening(started))
            {
                process = started;
                return;
            }
            var problem = File.Exists(home.File("logs/error.log")) ? File.ReadAllText(home.File("logs/error.log")) : started.StandardError.ReadToEnd();
            NodePeers.Stop(started);
            last = new InvalidOperationException($"nginx did not listen on {Port}: {problem}");
            if (!problem.Contains("Address already in use", StringComparison.Ordinal))
                break;
        }
        home.Dispose();
        throw last!;
    }

    public int Port { get; }

    public int ProcessId => process.Id;

    public string ConfigPath => home.File("nginx.conf");

    public string AccessLogPath => home.File("logs/access.log");

    /// <summary>The access log's lines as (path, User-Agent, Accept-Encoding); nginx writes each when the request ends.</summary>
    public IReadOnlyList<(string Path, string UserAgent, string AcceptEncoding)> Requests =>
        File.Exists(AccessLogPath)
            ? [.. File.ReadAllLines(AccessLogPath).Select(l => l.Split('\t')).Where(p => p.Length == 3).Select(p => (p[0], p[1], p[2]))]
            : [];

    public void Dispose()
    {
        NodePeers.Stop(process);
        home.Dispose();
    }

    bool WaitListening(Process started)
    {
        var until = DateTime.UtcNow + StageLoop.Deadline;
        while (DateTime.UtcNow < until)
        {
            if (started.HasExited)
                return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>A port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The port as text, for configuration lines.</summary>
    public string PortText => Port.ToString(CultureInfo.InvariantCulture);
}
