/*
 * Checks how client packets are built and server packets are parsed, byte by byte. A client packet
 * is a 16-bit id, a one-byte route length, the route in UTF-8, a 16-bit payload length and the
 * payload, with its numbers big-endian. ServerPacket lays out the other direction by hand, so the
 * parser is tested against bytes that its own project did not produce. Message ids come from one
 * static counter that goes round from 1 to 1000, so tests that need a known id first turn it with
 * NextIdWillBe, and nothing else may draw ids meanwhile.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Quillfort.Dev;
using WebTest;

namespace Quillfort.Shell.Tests.Net;

/// <summary>Server packets laid out by hand: id, route length, route, status, flag, 32-bit length, payload.</summary>
static class ServerPacket
{
    /// <summary>
    /// The fixed fields take 10 bytes: 2 for the id, 1 for the route length, 2 for the status, 1
    /// for the flag and 4 for the payload length. Route "ab" with three payload bytes therefore
    /// gives 15. A declaredLength changes only the length field, never the bytes that follow, which
    /// is how the tests make a header that disagrees with its payload.
    /// </summary>
    public static byte[] Build(short id, string route, short status, byte[] payload, byte flag = 0, int? declaredLength = null)
    {
        var r = Encoding.UTF8.GetBytes(route);
        var packet = new byte[10 + r.Length + payload.Length];
        BinaryPrimitives.WriteInt16BigEndian(packet, id);
        // The cast keeps eight bits, so a route passed here must be at most 255 bytes in UTF-8.
        packet[2] = (byte)r.Length;
        r.CopyTo(packet, 3);
        BinaryPrimitives.WriteInt16BigEndian(packet.AsSpan(3 + r.Length), status);
        packet[5 + r.Length] = flag;
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(6 + r.Length), declaredLength ?? payload.Length);
        payload.CopyTo(packet, 10 + r.Length);
        return packet;
    }

    /// <summary>Turns the counter so that the next id handed out is the given one.</summary>
    public static void NextIdWillBe(short id)
    {
        // The id before 1 is 1000, because the counter wraps there.
        var before = (short)(id == 1 ? 1000 : id - 1);
        // The condition does the work by drawing ids until the predecessor comes out. A thousand
        // draws are one full round, so an id from 1 to 1000 is found wherever the counter stands;
        // for another value the loop ends with the counter back where it began.
        for (var i = 0; i < 1000 && QuincePacketExtension.createMessageId() != before; i++)
        {
        }
    }
}

[Collection(TestCollections.ShellState)]
public sealed class PacketCodecTests
{
    [Fact]
    public void The_client_packet_for_route_ab_with_an_empty_message_and_id_1_is_seven_bytes()
    {
        // The packet contains its id, so the counter has to be set right before the packet is
        // made.
        ServerPacket.NextIdWillBe(1);
        var packet = new ProtobufPacketHelper().CreatePacketMessage("ab", new Empty());
        Assert.Equal(new byte[] { 0x00, 0x01, 0x02, 0x61, 0x62, 0x00, 0x00 }, packet);
    }

    [Fact]
    public void A_client_packet_carries_the_route_in_utf8_and_the_payload_length_big_endian()
    {
        // The payload is 306 bytes: 3 for the value and 1 + 2 + 300 for the text. That is 0x0132,
        // whose two bytes differ, so a swapped byte order would show.
        var message = new Push { Value = 150, Text = new string('x', 300) };
        var packet = new ProtobufPacketHelper().CreatePacketMessage("房间/ab", message)!;
        var route = Encoding.UTF8.GetBytes("房间/ab");
        // The route has 5 characters but 9 bytes, so this fails if characters are counted instead
        // of bytes.
        Assert.Equal(route.Length, packet[2]);
        Assert.Equal(route, packet[3..(3 + route.Length)]);
        Assert.Equal(message.CalculateSize(), BinaryPrimitives.ReadUInt16BigEndian(packet.AsSpan(3 + route.Length)));
        Assert.Equal(message, Push.Parser.ParseFrom(packet[(5 + route.Length)..]));
    }

    [Fact]
    public void An_empty_route_makes_no_packet_and_oversized_ones_are_refused()
    {
        var helper = new ProtobufPacketHelper();
        // An empty route is answered with null, while the oversized cases below throw.
        Assert.Null(helper.CreatePacketMessage("", new Empty()));
        Assert.Throws<ArgumentException>(() => helper.CreatePacketMessage(new string('r', 256), new Empty()));
        // The text's tag and length add 4 bytes, making a payload of 65,539, more than the 16-bit
        // length field can express.
        Assert.Throws<ArgumentException>(() => helper.CreatePacketMessage("r", new Push { Text = new string('x', 65_535) }));
        // The largest that fit: a 255-byte route and a 65,535-byte payload.
        var text = new string('x', 65_535 - 4);
        var packet = helper.CreatePacketMessage(new string('r', 255), new Push { Text = text })!;
        Assert.Equal(2 + 1 + 255 + 2 + 65_535, packet.Length);
        Assert.Equal(0xFF, packet[2]);
        // The payload length starts at 2 + 1 + 255 = 258, and 65,535 fills both of its bytes with
        // 0xFF.
        Assert.Equal(0xFF, packet[258]);
        Assert.Equal(0xFF, packet[259]);
    }

    [Fact]
    public void Ids_run_from_1_to_1000_and_the_1001st_is_the_first_again()
    {
        ServerPacket.NextIdWillBe(1);
        var ids = Enumerable.Range(0, 1001).Select(_ => QuincePacketExtension.createMessageId()).ToArray();
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => (short)i), ids[..1000]);
        Assert.Equal(1, ids[1000]);
    }

    [Fact]
    public void Ids_taken_from_many_threads_at_once_are_each_handed_out_once_per_round()
    {
        // Each iteration fills its own slot, so the array needs no lock. The helpers are new for
        // each id, so the counts come out even only if all instances share one counter and no
        // increment is lost. The starting id does not matter, because 16,000 draws are 16 whole
        // rounds.
        var taken = new short[16][];
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, t =>
            taken[t] = Enumerable.Range(0, 1000).Select(_ => new ProtobufPacketHelper().createMessageId()).ToArray());
        // 16,000 consecutive ids: every value of the cycle exactly 16 times.
        var counts = taken.SelectMany(a => a).GroupBy(id => id).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1000, counts.Count);
        Assert.All(Enumerable.Range(1, 1000), i => Assert.Equal(16, counts[(short)i]));
    }

    [Fact]
    public void The_push_example_decodes_to_route_ab_status_0_and_its_three_payload_bytes()
    {
        // In order: id 0, route length 2, "ab", status 0, flag 0, length 3, payload. The payload's
        // 0x96 0x01 is a varint: 0x16 + (1 << 7) = 22 + 128 = 150.
        byte[] raw = [0x00, 0x00, 0x02, 0x61, 0x62, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x08, 0x96, 0x01];
        QuincePacketExtension.ParseSCPacketHeader(raw, out var status, out var id, out var route, out var bytes);
        Assert.Equal((0, 0, "ab"), (status, id, route));
        Assert.Equal(new byte[] { 0x08, 0x96, 0x01 }, bytes);
        Assert.Equal(150, Push.Parser.ParseFrom(bytes).Value);
    }

    [Fact]
    public void Negative_ids_and_statuses_and_a_gzip_flagged_payload_decode()
    {
        var payload = new Push { Value = 7, Text = "压缩" }.ToByteArray();
        // Flag 1 marks gzip, and the announced length is that of the compressed bytes, not of the
        // message that comes out.
        var raw = ServerPacket.Build(-5, "r", -2, GZipUtils.GZip(payload), flag: 1);
        QuincePacketExtension.ParseSCPacketHeader(raw, out var status, out var id, out _, out var bytes);
        Assert.Equal((-2, -5), (status, id));
        Assert.Equal(payload, bytes);
        // Any flag other than 1 means plain.
        QuincePacketExtension.ParseSCPacketHeader(ServerPacket.Build(0, "r", 0, payload, flag: 2), out _, out _, out _, out var plain);
        Assert.Equal(payload, plain);
    }

    /// <summary>
    /// Rows are built to break one promise at a time. In the second, a route length of 5 calls for
    /// a 15-byte header, but only 10 bytes are there. The last drops the 8-byte gzip trailer, which
    /// holds the checksum and size, so the data may unpack and must still be refused.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "three bytes", [0x00, 0x01, 0x02] },
        { "header cut inside the route", [0x00, 0x01, 0x05, 0x61, 0x62, 0x00, 0x00, 0x00, 0x00, 0x00] },
        { "length field cut short", [0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00] },
        { "more payload than announced", ServerPacket.Build(1, "ab", 0, [1, 2, 3], declaredLength: 2) },
        { "a short payload announcing more than the limit", ServerPacket.Build(1, "ab", 0, [1], declaredLength: int.MaxValue) },
        { "a negative length", ServerPacket.Build(1, "ab", 0, [], declaredLength: -1) },
        { "flagged but not gzip", ServerPacket.Build(1, "ab", 0, [0x08, 0x96, 0x01], flag: 1) },
        { "flagged gzip cut short", ServerPacket.Build(1, "ab", 0, GZipUtils.GZip(new byte[100])[..12], flag: 1) },
        { "flagged gzip without its trailer", ServerPacket.Build(1, "ab", 0, GZipUtils.GZip(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 500))))[..^8], flag: 1) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_packet_that_does_not_hold_what_its_header_says_is_refused(string what, byte[] raw)
    {
        // The text only names the case in the test report.
        _ = what;
        // Assert.Throws wants exactly this type, so an index error escaping from the parser would
        // fail the test.
        Assert.Throws<InvalidDataException>(() => QuincePacketExtension.ParseSCPacketHeader(raw, out _, out _, out _, out _));
    }

    [Fact]
    public void A_payload_shorter_than_announced_ends_in_zero_bytes_up_to_the_limit()
    {
        // Three bytes announced as six are padded with zeros. A limit of 6 still admits them and 5
        // does not, so it is the announced size that is held against the limit.
        var raw = ServerPacket.Build(1, "ab", 0, [1, 2, 3], declaredLength: 6);
        QuincePacketExtension.ParseSCPacketHeader(raw, 6, out _, out _, out _, out var bytes);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 0 }, bytes);
        Assert.Throws<InvalidDataException>(() => QuincePacketExtension.ParseSCPacketHeader(raw, 5, out _, out _, out _, out _));
    }

    [Fact]
    public void A_compressed_payload_may_expand_only_to_the_limit()
    {
        // Zeros compress to far less than the limit, so only the expanded size can cause the
        // refusal at 9,999.
        var payload = new byte[10_000];
        var raw = ServerPacket.Build(0, "ab", 0, GZipUtils.GZip(payload), flag: 1);
        QuincePacketExtension.ParseSCPacketHeader(raw, 10_000, out _, out _, out _, out var bytes);
        Assert.Equal(10_000, bytes.Length);
        Assert.Throws<InvalidDataException>(() => QuincePacketExtension.ParseSCPacketHeader(raw, 9_999, out _, out _, out _, out _));
    }

    [Fact]
    public void The_limits_are_settings_with_their_defaults()
    {
        Assert.Equal(16 * 1024 * 1024, new ShellSettings().MaxWebSocketMessageBytes);
        Assert.Equal(64 * 1024 * 1024, new ShellSettings().MaxDecompressedPayloadBytes);
        // From asks the lookup for a setting's text by name; null leaves the default in place.
        var read = ShellSettings.From(name => name switch
        {
            nameof(ShellSettings.MaxWebSocketMessageBytes) => "2048",
            _ => null,
        });
        Assert.Equal(2048, read.MaxWebSocketMessageBytes);
        Assert.Equal(64 * 1024 * 1024, read.MaxDecompressedPayloadBytes);
        var zero = Assert.Throws<FormatException>(() => ShellSettings.From(name => name == nameof(ShellSettings.MaxDecompressedPayloadBytes) ? "0" : null));
        Assert.Contains("\"0\" is not a whole number above zero", zero.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(ShellSettings.MaxWebSocketMessageBytes), ShellSettings.Names);
        Assert.Contains(nameof(ShellSettings.MaxDecompressedPayloadBytes), ShellSettings.Names);
    }
}
