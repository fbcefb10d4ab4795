using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Google.Protobuf;
using Quillfort.Dev;
using WebTest;

namespace Quillfort.Benchmarks;

/// <summary>
/// One game-channel round per iteration with a 1 KiB message: our packet helper builds the client packet and
/// decodes and dispatches a 1 KiB server packet to a push handler, against serialising and parsing the same message
/// with the protocol-buffer runtime alone. Also the bytes allocated per round by each.
/// </summary>
public static class PacketFigure
{
    const int PayloadBytes = 1024;

    public static string Line()
    {
        var message = new Push { Value = 150, Text = new string('q', PayloadBytes - 6) };
        if (message.CalculateSize() != PayloadBytes)
            throw new InvalidOperationException("the bench message is not 1 KiB");
        var serverPacket = ServerPacket(message.ToByteArray());
        var helper = new ProtobufPacketHelper();
        long seen = 0;
        helper.RegisterEventHandler("push", Push.Parser, m => seen += ((Push)m).Value);

        void Ours()
        {
            var packet = helper.CreatePacketMessage("push", message)!;
            seen += packet.Length;
            helper.HandlerPacketMessage(serverPacket);
        }

        void Baseline()
        {
            var bytes = message.ToByteArray();
            seen += bytes.Length;
            seen += Push.Parser.ParseFrom(bytes).Value;
        }

        const int Iterations = 200_000;
        for (var i = 0; i < 20_000; i++)
        {
            Ours();
            Baseline();
        }
        double ours = double.MaxValue, baseline = double.MaxValue;
        long oursBytes = long.MaxValue, baseBytes = long.MaxValue;
        for (var round = 0; round < 7; round++)
        {
            var (t, b) = Run(Ours, Iterations);
            ours = Math.Min(ours, t);
            oursBytes = Math.Min(oursBytes, b);
            (t, b) = Run(Baseline, Iterations);
            baseline = Math.Min(baseline, t);
            baseBytes = Math.Min(baseBytes, b);
        }
        GC.KeepAlive(seen);
        return $"packet: ratio {ours / baseline:F2} (ours {1 / ours:N0} packets/s, baseline {1 / baseline:N0} packets/s)\n"
            + $"packet allocations: ours {oursBytes / (double)Iterations:N0} B/packet, baseline {baseBytes / (double)Iterations:N0} B/packet";
    }

    static (double Seconds, long Bytes) Run(Action work, int iterations)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
            work();
        var seconds = clock.Elapsed.TotalSeconds / iterations;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A push on route "push": id 0, status 0, plain, 32-bit length, payload.</summary>
    static byte[] ServerPacket(byte[] payload)
    {
        var route = Encoding.UTF8.GetBytes("push");
        var packet = new byte[10 + route.Length + payload.Length];
        packet[2] = (byte)route.Length;
        route.CopyTo(packet, 3);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(6 + route.Length), payload.Length);
        payload.CopyTo(packet, 10 + route.Length);
        return packet;
    }
}
