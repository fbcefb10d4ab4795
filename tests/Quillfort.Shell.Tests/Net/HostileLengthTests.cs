/*
 * Checks that the client's packet and frame readers allocate in proportion to what they need, and
 * still deliver the right bytes, when a declared length exceeds what has arrived. Allocated
 * measures a call on the current thread, and the tests compare the figure with a bound. Packet
 * parsing and error replies are tried with a padded payload, LengthPacker with frames cut into
 * pieces, and the last test sends such a frame over a real socket.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Net.Ex;
using WebTest;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// Lengths a peer announces are claims: a few bytes on the wire must not make the client hold what they claim. The
/// figures are allocation counts of this thread, which are exact, not timings.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class HostileLengthTests
{
    const int Big = 32 * 1024 * 1024;

    /// <summary>
    /// Only the calling thread is counted, so the action must do its work synchronously for the
    /// figure to mean anything.
    /// </summary>
    static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData((short)0)]
    [InlineData((short)4)]
    public void A_short_server_packet_announcing_a_large_payload_is_padded_once(short status)
    {
        // Three payload bytes are declared as 32 MiB; the check below makes sure the packet itself
        // stays under 80 bytes.
        var raw = ServerPacket.Build(0, "ab", status, [1, 2, 3], declaredLength: Big);
        Assert.True(raw.Length < 80);
        byte[]? bytes = null;
        var allocated = Allocated(() => QuincePacketExtension.ParseSCPacketHeader(raw, Big, out _, out _, out _, out bytes));
        Assert.Equal(Big, bytes!.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 0 }, bytes[..4]);
        // The padded array alone takes 32 MiB and the ceiling is 40 MiB, so a second copy of the
        // payload would fail.
        Assert.InRange(allocated, Big, Big + Big / 4);
    }

    [Fact]
    public void An_error_reply_with_a_padded_payload_reaches_its_handler_from_one_array()
    {
        var limit = ShellSettings.Current;
        // The limit is shared state, set to the declared length for this test and put back in the
        // finally block.
        ShellSettings.Current = limit with { MaxDecompressedPayloadBytes = Big };
        try
        {
            var helper = new ProtobufPacketHelper();
            byte[]? detail = null;
            helper.RegisterErrorHandler(4, (_, d) => detail = d);
            var raw = ServerPacket.Build(3, "ab", 4, [9], declaredLength: Big);
            var allocated = Allocated(() => helper.HandlerPacketMessage(raw));
            Assert.Equal(Big, detail!.Length);
            Assert.Equal(9, detail[0]);
            // The same bounds as for parsing alone: the handler must get the padded array without
            // a further copy on the way.
            Assert.InRange(allocated, Big, Big + Big / 4);
        }
        finally
        {
            ShellSettings.Current = limit;
        }
    }

    /// <summary>
    /// Four bytes, little-endian, counting the payload only: Header(2) is 2, 0, 0, 0.
    /// </summary>
    static byte[] Header(int length)
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        return head;
    }

    [Fact]
    public void A_header_announcing_a_large_frame_holds_little_until_the_bytes_arrive()
    {
        const int size = 16 * 1024 * 1024;
        var packer = new LengthPacker();
        byte[] first = [.. Header(size), 1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        var offset = 0;
        var allocated = Allocated(() => packer.ReadBuffer(first, ref offset, first.Length));
        // All 14 bytes are consumed, four of header and ten of payload, yet the frame stays
        // incomplete and under 256 KiB is held for the 16 MiB announced.
        Assert.Equal(first.Length, offset);
        Assert.False(packer.IsReadCompleted);
        Assert.InRange(allocated, 0, 256 * 1024);
    }

    /// <summary>
    /// Pieces of one byte split the header itself, the UpFrontBytes cases sit on that boundary and
    /// one past it, and the odd sizes keep pieces from lining up with the frame's end.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(LengthPacker.UpFrontBytes, 4096)]
    [InlineData(LengthPacker.UpFrontBytes + 1, 4096)]
    [InlineData(3 * 1024 * 1024 + 17, 65_536)]
    [InlineData(3 * 1024 * 1024 + 17, 1_000_003)]
    public void A_frame_of_any_size_arriving_in_pieces_is_delivered_whole_within_three_times_its_size(int size, int piece)
    {
        var payload = new byte[size];
        new Random(size).NextBytes(payload);
        // The small second frame shows that the packer stops at the first frame's last byte and
        // starts again at the right place.
        byte[] stream = [.. Header(size), .. payload, .. Header(2), 7, 8];
        var packer = new LengthPacker();
        var delivered = new List<byte[]>();
        var allocated = Allocated(() =>
        {
            for (var at = 0; at < stream.Length; at += piece)
            {
                var end = Math.Min(stream.Length, at + piece);
                var cursor = at;
                // One piece can hold the end of a frame and the start of the next, so reading goes
                // on after each completed frame. An incomplete frame means the piece is used up.
                // Data is taken before Reset prepares the packer for the next header.
                while (cursor < end)
                {
                    packer.ReadBuffer(stream, ref cursor, end);
                    if (!packer.IsReadCompleted)
                        break;
                    delivered.Add(packer.Data!);
                    packer.Reset(null);
                }
            }
        });
        Assert.Equal(2, delivered.Count);
        Assert.Equal(payload, delivered[0]);
        Assert.Equal(new byte[] { 7, 8 }, delivered[1]);
        // The fixed 64 KiB leaves room for small frames, where three times the size would allow
        // next to nothing: for size 0 it is the whole allowance.
        Assert.InRange(allocated, 0, 3L * size + 64 * 1024);
    }

    [Fact]
    public void A_large_frame_trickling_in_from_a_real_peer_is_delivered_whole()
    {
        using var listener = new Listener();
        using var probe = new ClientProbe(() => new LengthPacker());
        probe.Connect(listener.EndPoint);
        using var peer = listener.Accept();
        var payload = new byte[2 * 1024 * 1024 + 5];
        new Random(7).NextBytes(payload);
        var stream = Loopback.Frame(payload);
        // The payload is 2,097,157 bytes, so it takes at least seven sends; the short sleep makes
        // it likely that the client reads them apart.
        for (var at = 0; at < stream.Length; at += 300_001)
        {
            peer.Send(stream, at, Math.Min(300_001, stream.Length - at), SocketFlags.None);
            Thread.Sleep(2);
        }
        Assert.Equal(payload, probe.NextMessage());
    }
}
