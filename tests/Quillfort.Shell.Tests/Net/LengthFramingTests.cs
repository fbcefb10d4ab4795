using System.Buffers.Binary;
using System.Net.Sockets;
using Hearth.Logging;
using Net;
using Net.Ex;

namespace Quillfort.Shell.Tests.Net;

/// <summary>Length-prefixed frames between our client and a raw socket peer on loopback.</summary>
[Collection(TestCollections.ShellState)]
public sealed class LengthFramingTests : IDisposable
{
    readonly Listener listener = new();
    readonly ClientProbe probe = new(() => new CountingPacker());
    readonly ISession session;
    readonly Socket peer;

    public LengthFramingTests()
    {
        // Connecting before accepting works because the listener's backlog completes the handshake
        // on its own.
        session = probe.Connect(listener.EndPoint);
        peer = listener.Accept();
    }

    public void Dispose()
    {
        probe.Dispose();
        peer.Dispose();
        listener.Dispose();
    }

    CountingPacker Receiver => (CountingPacker)probe.ReceivePacker;

    /// <summary>
    /// Lengths 0, 1, 3, 20 and 0 make 24 payload bytes and five 4-byte headers, 44 bytes on the
    /// wire. The empty payload at the end checks that a bare header delivers a message even when
    /// nothing follows it.
    /// </summary>
    static readonly byte[][] Payloads =
    [
        [],
        [0x41],
        "ABC"u8.ToArray(),
        [.. Enumerable.Range(0, 20).Select(i => (byte)(200 + i))],
        [],
    ];

    static byte[] Stream() => [.. Payloads.SelectMany(Loopback.Frame)];

    /// <summary>Sends one chunk and waits until the receive packer has consumed it, so chunks never merge.</summary>
    void SendChunk(byte[] stream, int from, int to)
    {
        // Read before sending: if the packer consumed the chunk first, the count would already
        // include it and the wait would aim at a total that never comes.
        var before = Receiver.Consumed;
        peer.Send(stream, from, to - from, SocketFlags.None);
        Loopback.WaitUntil(() => Receiver.Consumed == before + (to - from), "the chunk to be consumed");
    }

    void ExpectPayloads()
    {
        foreach (var expected in Payloads)
            Assert.Equal(expected, probe.NextMessage());
        Assert.Empty(probe.Messages);
    }

    [Fact]
    public void A_stream_split_in_two_at_every_byte_boundary_delivers_every_frame_whole_and_in_order()
    {
        var stream = Stream();
        // Splits run from 1 to 43, so neither chunk is empty. The rounds share one connection, so
        // bytes left over from one would spoil the next.
        for (var split = 1; split < stream.Length; split++)
        {
            SendChunk(stream, 0, split);
            SendChunk(stream, split, stream.Length);
            ExpectPayloads();
        }
    }

    [Fact]
    public void A_stream_arriving_one_byte_per_receive_delivers_every_frame_whole_and_in_order()
    {
        var stream = Stream();
        for (var i = 0; i < stream.Length; i++)
            SendChunk(stream, i, i + 1);
        ExpectPayloads();
    }

    [Fact]
    public void Two_whole_frames_and_the_head_of_a_third_in_one_receive_deliver_two_and_keep_the_head()
    {
        byte[] stream = [.. Loopback.Frame("one"u8.ToArray()), .. Loopback.Frame("two"u8.ToArray()), .. Loopback.Frame("three"u8.ToArray())];
        // "one" and "two" take 4 + 3 = 7 bytes each, so the first 16 bytes end halfway through the
        // third frame's length field.
        var headOfThird = 7 + 7 + 2;
        SendChunk(stream, 0, headOfThird);
        Assert.Equal("one"u8.ToArray(), probe.NextMessage());
        Assert.Equal("two"u8.ToArray(), probe.NextMessage());
        Assert.Empty(probe.Messages);
        SendChunk(stream, headOfThird, stream.Length);
        Assert.Equal("three"u8.ToArray(), probe.NextMessage());
    }

    [Fact]
    public void Sent_messages_carry_their_little_endian_length_first_and_an_empty_one_is_a_bare_header()
    {
        session.Send([0x41, 0x42, 0x43]);
        session.Send([]);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x41, 0x42, 0x43, 0, 0, 0, 0 }, Loopback.ReadExactly(peer, 11));
    }

    [Fact]
    public void Two_threads_sending_at_once_deliver_every_message_whole_unmixed_and_in_each_threads_order()
    {
        const int perThread = 300, size = 2500;
        using var start = new Barrier(2);
        var senders = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var seq = 0; seq < perThread; seq++)
            {
                var message = new byte[size];
                // Thread 0 fills with 0 to 96 and thread 1 with 100 to 196, so a byte from the
                // other thread's message shows. The thread number and sequence then overwrite the
                // first three bytes, which the check on the fill skips.
                message.AsSpan().Fill((byte)(t * 100 + seq % 97));
                message[0] = (byte)t;
                BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), (ushort)seq);
                session.Send(message);
            }
        })).ToArray();
        foreach (var sender in senders)
            sender.Start();

        var next = new int[2];
        for (var i = 0; i < 2 * perThread; i++)
        {
            // Reading starts before the joins, because about 1.5 MB passes through and full socket
            // buffers could hold the senders up.
            var length = BinaryPrimitives.ReadInt32LittleEndian(Loopback.ReadExactly(peer, 4));
            Assert.Equal(size, length);
            var message = Loopback.ReadExactly(peer, length);
            var t = message[0];
            var seq = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(1));
            Assert.Equal(next[t]++, seq);
            Assert.All(message.Skip(3), b => Assert.Equal((byte)(t * 100 + seq % 97), b));
        }
        foreach (var sender in senders)
            sender.Join();
    }

    /// <summary>
    /// With the limit set to 1000, 1001 is the smallest length that is too large; the negative
    /// cases check that the sign is not lost in the comparison.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1001)]
    [InlineData(int.MaxValue)]
    public void A_negative_or_oversized_length_closes_the_connection_with_one_log_line(int length)
    {
        var limit = LengthPacker.MaxFrameBytes;
        LengthPacker.MaxFrameBytes = 1000;
        try
        {
            var log = new LogCapture();
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
            peer.Send([.. header, 1, 2, 3]);
            Assert.True(Loopback.SeesEnd(peer));
            // The peer can see the end before the client has finished its teardown, so the
            // disconnect count and the log are read only after contexts and permits are back.
            probe.WaitIdle();
            Assert.Equal(1, probe.Disconnects);
            Assert.Empty(probe.Messages);
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), line.Text, StringComparison.Ordinal);
        }
        finally
        {
            LengthPacker.MaxFrameBytes = limit;
        }
    }

    [Fact]
    public void A_frame_of_exactly_the_limit_is_accepted()
    {
        var limit = LengthPacker.MaxFrameBytes;
        LengthPacker.MaxFrameBytes = 1000;
        try
        {
            // The limit counts the payload alone: this frame is 1004 bytes on the wire with its
            // header.
            var payload = new byte[1000];
            Random.Shared.NextBytes(payload);
            peer.Send(Loopback.Frame(payload));
            Assert.Equal(payload, probe.NextMessage());
        }
        finally
        {
            LengthPacker.MaxFrameBytes = limit;
        }
    }

    [Fact]
    public void The_frame_limit_defaults_to_16_MiB_from_the_settings()
    {
        Assert.Equal(16 * 1024 * 1024, new ShellSettings().MaxTcpFrameBytes);
        Assert.Equal(4096, ShellSettings.From(name => name == nameof(ShellSettings.MaxTcpFrameBytes) ? "4096" : null).MaxTcpFrameBytes);
        Assert.Throws<FormatException>(() => ShellSettings.From(name => name == nameof(ShellSettings.MaxTcpFrameBytes) ? "-5" : null));
    }
}
