using System.Net.Sockets;
using Net;
using Net.Ex;
using Net.Tcp;

namespace Quillfort.Shell.Tests.Net;

/// <summary>
/// What one send of a session carries, driven the way the socket layer drives it (fill the slice, send it, confirm
/// what went out) over a real loopback connection, with a raw socket reading the other end.
/// </summary>
public sealed class SendBlockTests : IDisposable
{
    const int Block = 1024;
    readonly Listener listener = new();

    public void Dispose() => listener.Dispose();

    public static TheoryData<bool, int[], int[]> Cases => new()
    {
        // Length framing: five 300-byte messages (304 on the wire) fill one block, the rest goes in the next.
        { true, [300, 300, 300, 300, 300], [1024, 496] },
        // A message that does not fit whole is split at the block's end and finished by the next send.
        { true, [10, 1500, 10], [1024, 508] },
        // Small requests queued together leave in one send.
        { true, [20, 20, 20], [72] },
        // A plain stream has no boundaries but the sends: one message per send, as many sends as the block needs.
        { false, [300, 300, 1500], [300, 300, 1024, 476] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_send_fills_its_block_with_queued_length_framed_messages_and_a_plain_send_carries_one(bool framed, int[] sizes, int[] expectedSends)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(listener.EndPoint);
        using var peer = listener.Accept();
        IPacker Packer() => framed ? new LengthPacker() : new BasePacker();
        var session = new TcpSession(socket, Packer(), Packer());
        var messages = sizes.Select((size, i) => Enumerable.Range(0, size).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();
        foreach (var message in messages)
            session.SendQueue.Enqueue(message);

        var sends = new List<int>();
        using var context = new SocketAsyncEventArgs();
        context.SetBuffer(new byte[Block + 16], 8, Block);
        using var completed = new AutoResetEvent(false);
        context.Completed += (_, _) => completed.Set();
        while (true)
        {
            context.SetBuffer(8, 0);
            session.Send(context, Block);
            if (context.Count == 0)
                break;
            sends.Add(context.Count);
            if (socket.SendAsync(context))
                Assert.True(completed.WaitOne(Loopback.Timeout), "the send did not complete");
            Assert.Equal(SocketError.Success, context.SocketError);
            session.SendConfirm(context, Block);
            Assert.True(sends.Count < 100, "the session kept sending");
        }

        Assert.Equal(expectedSends, sends);
        var wire = Loopback.ReadExactly(peer, sends.Sum());
        var expected = messages.SelectMany(m => framed ? Loopback.Frame(m) : m).ToArray();
        Assert.Equal(expected, wire);
    }
}
