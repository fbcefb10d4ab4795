using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillfort.Testing;

/// <summary>
/// A caching edge in front of an origin, as a misconfigured CDN is: Debian's nginx (as <see cref="NginxPeer"/>, which
/// serves a folder, runs it) with <c>proxy_cache</c> that
/// ignores the origin's cache headers and keeps every 200 answer for an hour, each file cached on its own. It runs
/// from a folder of its own (configuration, cache, temporary files, logs) on a free loopback port, as one process
/// (no master, no daemon), and is stopped by its pid.
/// </summary>
public sealed class CachingEdge : IDisposable
{
    readonly Process process;
    readonly string folder;

    CachingEdge(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    /// <summary>Where the edge answers.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The access log: one line a request with its cache status (HIT, MISS, …) and the path.</summary>
    public string[] AccessLines => File.Exists(Path.Combine(folder, "access.log")) ? File.ReadAllLines(Path.Combine(folder, "access.log")) : [];

    /// <summary>Starts an edge before <paramref name="origin"/>; waits until it takes connections.</summary>
    public static CachingEdge Start(Uri origin, string folder)
    {
        ArgumentNullException.ThrowIfNull(origin);
        Directory.CreateDirectory(folder);
        for (var attempt = 1; ; attempt++)
        {
            var port = NginxPeer.FreePort();
            var config = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(config, Config(folder, port, origin));
            var start = new ProcessStartInfo(NginxPeer.Program, ["-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", config])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var edge = new CachingEdge(process, folder, port);
            if (edge.WaitUntilListening(TimeSpan.FromSeconds(10)))
                return edge;
            edge.Dispose();
            // Another process may have taken the port between choosing it and nginx binding it.
            if (attempt == 3)
            {
                var log = Path.Combine(folder, "error.log");
                throw new InvalidOperationException("nginx did not start listening: " + (File.Exists(log) ? File.ReadAllText(log) : "no error log"));
            }
        }
    }

    bool WaitUntilListening(TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < limit)
        {
            if (process.HasExited)
                return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, BaseUrl.Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    static string Config(string folder, int port, Uri origin)
    {
        string At(string name) => Path.Combine(folder, name);
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{At("nginx.pid")}};
            error_log {{At("error.log")}} warn;
            events { worker_connections 256; }
            http {
                log_format edge '$upstream_cache_status $request_method $uri $status';
                access_log {{At("access.log")}} edge;
                client_body_temp_path {{At("client-temp")}};
                proxy_temp_path {{At("proxy-temp")}};
                fastcgi_temp_path {{At("fastcgi-temp")}};
                uwsgi_temp_path {{At("uwsgi-temp")}};
                scgi_temp_path {{At("scgi-temp")}};
                proxy_cache_path {{At("cache")}} levels=1 keys_zone=edge:1m max_size=256m inactive=1h use_temp_path=off;
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    location / {
                        proxy_pass {{origin.GetLeftPart(UriPartial.Authority)}};
                        proxy_http_version 1.1;
                        proxy_cache edge;
                        proxy_cache_key $uri;
                        proxy_cache_valid 200 1h;
                        proxy_ignore_headers Cache-Control Expires Set-Cookie Vary;
                        add_header X-Cache-Status $upstream_cache_status;
                    }
                }
            }
            """;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
