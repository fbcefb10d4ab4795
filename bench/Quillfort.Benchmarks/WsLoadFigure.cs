using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hearth.Frame;
using Hearth.Scene;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quillfort.Benchmarks;

/// <summary>
/// The game channel under load on loopback: a server pushes 10,000 packets a second for 60 seconds (QUILLFORT_WS_SECONDS
/// shortens it) to our WebManager on a headless stage stepped at 60 frames a second, with a push handler attached.
/// The baseline is the runtime's WebSocket client with a receive loop, the header decoded by hand and the packets
/// handed to the same frame loop through a queue. Reported: packets lost or out of order (must be 0), the median and
/// 99th-percentile delay from the server's send to the handler, the managed heap after the first 10 s and at the end
/// (flat means no growth), and the process CPU time per 1,000 packets, server included.
/// </summary>
public static class WsLoadFigure
{
    const int Rate = 10_000;
    const string Route = "load";

    static int Seconds => int.TryParse(Environment.GetEnvironmentVariable("QUILLFORT_WS_SECONDS"), out var s) && s > 0 ? s : 60;

    public static string Line()
    {
        using var server = new PushServer();
        var total = Rate * Seconds;
        var ours = RunOurs(server, total);
        var baseline = RunBaseline(server, total);
        return $"ws-load: ratio {ours.MedianMs / baseline.MedianMs:F2} (median delay ours / baseline; {Rate:N0} packets/s for {Seconds} s)\n" +
            $"  ours:     {ours}\n  baseline: {baseline}";
    }

    sealed record Result(int Lost, int OutOfOrder, double MedianMs, double P99Ms, long HeapEarly, long HeapEnd, double CpuMsPerThousand)
    {
        public override string ToString() =>
            $"lost {Lost}, out of order {OutOfOrder}, delay median {MedianMs:F2} ms p99 {P99Ms:F2} ms, " +
            $"heap {HeapEarly / 1024.0 / 1024:F1} MiB early in the run -> {HeapEnd / 1024.0 / 1024:F1} MiB at the end, CPU {CpuMsPerThousand:F1} ms per 1,000 packets";
    }

    /// <summary>Counts what arrives and how late, on the thread that runs the handlers.</summary>
    sealed class Tally(PushServer server, int total)
    {
        readonly double[] delays = new double[total];
        long next;
        public int Received;
        public int OutOfOrder;

        public void Arrived(long seq)
        {
            if (seq != next)
                OutOfOrder++;
            next = seq + 1;
            if (seq >= 0 && seq < total)
                delays[Received < total ? Received : total - 1] = Stopwatch.GetElapsedTime(server.SentAt(seq)).TotalMilliseconds;
            Received++;
        }

        public (double Median, double P99) Delays()
        {
            var seen = delays.AsSpan(0, Math.Min(Received, total)).ToArray();
            Array.Sort(seen);
            return seen.Length == 0 ? (double.NaN, double.NaN) : (seen[seen.Length / 2], seen[(int)(seen.Length * 0.99)]);
        }
    }

    /// <summary>Steps the frame loop at 60 frames a second until everything arrived or the time is up; samples the heap.</summary>
    static Result Loop(PushServer server, int total, Tally tally, Action frame)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        server.Start(total);
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(Seconds + 15);
        long heapEarly = 0;
        while (tally.Received < total && clock.Elapsed < deadline)
        {
            frame();
            if (heapEarly == 0 && clock.Elapsed > TimeSpan.FromSeconds(Math.Min(10, Seconds / 2.0)))
                heapEarly = GC.GetTotalMemory(forceFullCollection: true);
            Thread.Sleep(16);
        }
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var heapEnd = GC.GetTotalMemory(forceFullCollection: true);
        var (median, p99) = tally.Delays();
        return new Result(total - tally.Received, tally.OutOfOrder, median, p99, heapEarly, heapEnd, cpu.TotalMilliseconds * 1000 / total);
    }

    static Result RunOurs(PushServer server, int total)
    {
        var stage = new Stage();
        GameConfig.WSInfo.Url = server.Url;
        var manager = WebManager.Instance;
        manager.ConnectedToServer();
        var tally = new Tally(server, total);
        manager.PacketHelper!.RegisterEventHandler(Route, Int64Value.Parser, m => tally.Arrived(((Int64Value)m).Value));
        server.WaitForClient();
        var result = Loop(server, total, tally, () => stage.Step(1f / 60));
        SceneNode.Destroy(manager.Node);
        stage.Step(1f / 60);
        GameConfig.WSInfo.Url = "";
        return result;
    }

    static Result RunBaseline(PushServer server, int total)
    {
        using var client = new ClientWebSocket();
        client.ConnectAsync(new Uri(server.Url), CancellationToken.None).GetAwaiter().GetResult();
        server.WaitForClient();
        var queue = new ConcurrentQueue<byte[]>();
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            try
            {
                while (client.State == WebSocketState.Open)
                {
                    var part = await client.ReceiveAsync(buffer, CancellationToken.None);
                    if (part.MessageType == WebSocketMessageType.Close)
                        break;
                    message.Write(buffer, 0, part.Count);
                    if (part.EndOfMessage)
                    {
                        queue.Enqueue(message.ToArray());
                        message.SetLength(0);
                    }
                }
            }
            catch (WebSocketException)
            {
                // The server went away after the run; everything measured has arrived by then.
            }
        });
        var tally = new Tally(server, total);
        var result = Loop(server, total, tally, () =>
        {
            while (queue.TryDequeue(out var packet))
            {
                // id (2), route length (1), route, status (2), flag (1), length (4), payload.
                int r = packet[2];
                var route = Encoding.UTF8.GetString(packet, 3, r);
                var length = BinaryPrimitives.ReadInt32BigEndian(packet.AsSpan(6 + r));
                if (route == Route)
                    tally.Arrived(Int64Value.Parser.ParseFrom(packet.AsSpan(10 + r, length)).Value);
            }
        });
        client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
        reader.Wait(TimeSpan.FromSeconds(5));
        return result;
    }

    /// <summary>A WebSocket endpoint on loopback that pushes numbered packets at a steady rate to its latest client.</summary>
    sealed class PushServer : IDisposable
    {
        readonly WebApplication app;
        readonly BlockingCollection<WebSocket> clients = [];
        WebSocket? client;
        long[] sentAt = [];
        Task? pushing;

        public PushServer()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            app = builder.Build();
            app.UseWebSockets();
            app.Run(async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                clients.Add(socket);
                var buffer = new byte[1024];
                try
                {
                    while (socket.State == WebSocketState.Open)
                    {
                        if ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType == WebSocketMessageType.Close)
                            break;
                    }
                }
                catch (WebSocketException)
                {
                }
            });
            app.StartAsync().GetAwaiter().GetResult();
            Url = "ws" + app.Urls.First()["http".Length..].TrimEnd('/') + "/ws";
        }

        public string Url { get; }

        public long SentAt(long seq) => Volatile.Read(ref sentAt[seq]);

        public void WaitForClient()
        {
            if (!clients.TryTake(out client, TimeSpan.FromSeconds(10)))
                throw new TimeoutException("no client connected to the push server");
        }

        /// <summary>Pushes the packets 0 .. total-1 at the rate, in ticks of a millisecond's worth or more.</summary>
        public void Start(int total)
        {
            sentAt = new long[total];
            var socket = client!;
            pushing = Task.Run(async () =>
            {
                var clock = Stopwatch.StartNew();
                var sent = 0;
                while (sent < total)
                {
                    var due = Math.Min(total, (int)(clock.Elapsed.TotalSeconds * Rate));
                    for (; sent < due; sent++)
                    {
                        sentAt[sent] = Stopwatch.GetTimestamp();
                        await socket.SendAsync(Packet(sent), WebSocketMessageType.Binary, true, CancellationToken.None);
                    }
                    await Task.Delay(1);
                }
            });
        }

        static byte[] Packet(long seq)
        {
            var payload = new Int64Value { Value = seq }.ToByteArray();
            var route = Encoding.UTF8.GetBytes(Route);
            var packet = new byte[10 + route.Length + payload.Length];
            packet[2] = (byte)route.Length;
            route.CopyTo(packet, 3);
            BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(6 + route.Length), payload.Length);
            payload.CopyTo(packet, 10 + route.Length);
            return packet;
        }

        public void Dispose()
        {
            pushing?.Wait(TimeSpan.FromSeconds(5));
            app.StopAsync().GetAwaiter().GetResult();
        }
    }
}
