using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Quillfort.Client;

/// <summary>
/// The first request, the first signature check and the first JSON document of a start each pay for loading and
/// compiling their code once (tens of milliseconds each), while the main thread waits for them in turn. This pays
/// those costs on a worker at the first moment of the start, beside the main thread's own work: one plain request
/// over loopback to a listener of its own (the game's server is not asked anything), one ECDSA P-256 verification,
/// SHA-256, a small JSON document and the settings' sources (a JSON stream, the environment, a command line); and the
/// first compiled expression (the table readers are compiled ones). Of
/// what it makes only the settings' catalog is kept, which the main thread would otherwise make itself; a failure
/// only leaves the costs where they were.
/// </summary>
internal static class StartWarmup
{
    public static void Begin() =>
        new Thread(Run) { IsBackground = true, Name = "StartWarmup", Priority = ThreadPriority.BelowNormal }.Start();

    static void Run()
    {
        try
        {
            // First: the command line's parse needs it a few milliseconds into the start.
            _ = ShellSettings.Catalog;
            // Then what the first scene's check and the settings read some twenty milliseconds later.
            Json();
            Configuration();
            Crypto();
            Compiled();
            Http();
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or CryptographicException or JsonException or OperationCanceledException or InvalidOperationException)
        {
            // Only a head start: the real work meets the same code later and reports its own failures.
        }
    }

    static void Crypto()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var data = Encoding.ASCII.GetBytes("warm");
        var signature = key.SignData(data, HashAlgorithmName.SHA256);
        using var peer = ECDsa.Create();
        peer.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        _ = peer.VerifyData(data, signature, HashAlgorithmName.SHA256);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(data);
        _ = hash.GetHashAndReset();
        _ = Convert.FromBase64String(Convert.ToBase64String(signature));
    }

    // The shape of a table's row reader: a new row, fields read from a byte array at a position passed by reference.
    sealed class Row
    {
        // Written only by the compiled reader.
        public int Value = -1;
        public string? Text = "";
    }

    delegate Row ReadRow(byte[] data, ref int position);

    static void Compiled()
    {
        var data = Expression.Parameter(typeof(byte[]), "data");
        var position = Expression.Parameter(typeof(int).MakeByRefType(), "position");
        var row = Expression.Variable(typeof(Row), "row");
        var read = Expression.Lambda<ReadRow>(Expression.Block([row],
            Expression.Assign(row, Expression.New(typeof(Row))),
            Expression.Assign(Expression.Field(row, nameof(Row.Value)), Expression.Convert(Expression.ArrayIndex(data, position), typeof(int))),
            Expression.IfThen(Expression.NotEqual(Expression.Field(row, nameof(Row.Text)), Expression.Constant(null, typeof(string))),
                Expression.Assign(Expression.Field(row, nameof(Row.Text)), Expression.Constant(""))),
            Expression.PreIncrementAssign(position),
            row), data, position).Compile();
        var at = 0;
        _ = read([1], ref at);
    }

    static void Json()
    {
        using var document = JsonDocument.Parse("""{"serverPath":"http://127.0.0.1","appUpdateInfos":[{"versionNumber":"1","forceUpdate":false}],"manifestSequence":1}""");
        _ = document.RootElement.GetProperty("appUpdateInfos")[0].GetProperty("versionNumber").GetString();
        _ = System.Text.Json.Nodes.JsonNode.Parse(document.RootElement.GetRawText());
    }

    // The settings' sources as the start reads them: a JSON file's provider, the environment's, the command line's.
    static void Configuration()
    {
        using var json = new MemoryStream("""{"Warm": {"Up": 1}}"""u8.ToArray());
        var configuration = new ConfigurationBuilder()
            .AddJsonStream(json)
            .AddEnvironmentVariables("QUILLFORT_WARMUP__")
            .AddCommandLine(["--Warm=1"])
            .Build();
        foreach (var provider in configuration.Providers)
            _ = provider.GetChildKeys([], null).ToList();
    }

    // A blocking request and body read, as the download worker makes them, answered by a listener of this thread's own.
    static void Http()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answer = new Thread(() =>
        {
            try
            {
                using var socket = listener.AcceptSocket();
                socket.ReceiveTimeout = 5000;
                var head = new byte[4096];
                var seen = 0;
                while (seen < head.Length && !Encoding.ASCII.GetString(head, 0, seen).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = socket.Receive(head, seen, head.Length - seen, SocketFlags.None);
                    if (n == 0)
                        return;
                    seen += n;
                }
                socket.Send("HTTP/1.1 200 OK\r\nContent-Length: 4\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\nwarm"u8);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }) { IsBackground = true, Name = "StartWarmup.Answer" };
        answer.Start();
        using var handler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false };
        using var invoker = new HttpMessageInvoker(handler);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/warm");
        using var response = invoker.Send(request, timeout.Token);
        using var body = response.Content.ReadAsStream(timeout.Token);
        var buffer = new byte[16];
        while (body.Read(buffer) > 0)
        {
        }
        answer.Join(TimeSpan.FromSeconds(5));
    }
}
