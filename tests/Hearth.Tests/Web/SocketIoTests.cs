/*
 * One set of Socket.IO client tests, run against two server implementations through the two
 * derived classes, which differ only in the peer they start. Each test gets its own peer, builds a
 * socket with Make or Connected, and steps the stage until the awaited event has been delivered. A
 * Journal records what the socket reported, in order, and whether it came on the test's thread.
 * The servers answer a few named events, such as "ack", "echo", "push" and "kick", and the tests
 * use these to provoke each behaviour.
 */
using System.Text.Json;
using Hearth.Frame;
using Hearth.Tests.Support;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>The Socket.IO client against Node's socket.io server.</summary>
public sealed class NodeSocketIoTests() : SocketIoTests(port => new SocketIoPeer(port));

/// <summary>The same client against python-socketio, an independent server that takes the handshake path exactly.</summary>
public sealed class PythonSocketIoTests() : SocketIoTests(port => new PythonSocketIoPeer(port));

/// <summary>
/// The test runner builds a new instance for each test, so peer, stage and sockets are not shared
/// between tests.
/// </summary>
public abstract class SocketIoTests : IDisposable
{
    readonly Stage stage = new();
    /// <summary>
    /// Taken while the instance is built and compared in Note with the thread a handler runs on.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;
    readonly List<IDisposable> owned = [];
    /// <summary>
    /// Kept after the first start so that the restart test can bring up another peer of the same
    /// kind on the old port.
    /// </summary>
    readonly Func<int, ISocketIoPeer> start;
    ISocketIoPeer peer;

    protected SocketIoTests(Func<int, ISocketIoPeer> start)
    {
        this.start = start;
        peer = start(0);
    }

    /// <summary>
    /// Managers are disposed before the peer; the other way round, they would see the server vanish
    /// and start reconnecting. The peer is kept out of the list because the restart test replaces
    /// it.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        foreach (var o in owned)
            o.Dispose();
        peer.Dispose();
    }

    /// <summary>A record with public fields, the shape the game's event payloads have.</summary>
    public sealed class UserInfo
    {
        public string id = "";
        public string name = "";
        public int pos;
    }

    /// <summary>What a socket reported, in order, and whether anything came off the main thread.</summary>
    sealed class Journal
    {
        /// <summary>
        /// Holds just the kind of each event, so that one comparison checks both order and count;
        /// the texts go to the two lists below.
        /// </summary>
        public readonly List<string> Seen = [];
        public readonly List<string> Errors = [];
        public readonly List<string> Disconnects = [];
        public bool OffMainThread;
        public int Connects => Seen.Count(s => s == "connect");
    }

    /// <summary>
    /// Creates a socket that is not yet connected, with its reporting already attached so that no
    /// early event is missed. The short delays keep reconnecting tests quick, and setUp runs after
    /// them, so a test can override them. The manager becomes the last entry in owned, which the
    /// dispose test relies on.
    /// </summary>
    SocketIo.Socket Make(Journal journal, Action<SocketIo.Options>? setUp = null, string? url = null)
    {
        var options = new SocketIo.Options { ReconnectionDelay = TimeSpan.FromMilliseconds(100), ReconnectionDelayMax = TimeSpan.FromMilliseconds(200) };
        setUp?.Invoke(options);
        var manager = new SocketIo.Manager(url ?? peer.Url, options);
        owned.Add(manager);
        var socket = manager.Socket;
        void Note(string what)
        {
            journal.Seen.Add(what);
            if (Environment.CurrentManagedThreadId != mainThread)
                journal.OffMainThread = true;
        }
        socket.OnConnect += () => Note("connect");
        socket.OnDisconnect += reason =>
        {
            Note("disconnect");
            journal.Disconnects.Add(reason);
        };
        socket.OnError += text =>
        {
            Note("error");
            journal.Errors.Add(text);
        };
        socket.OnReconnect += attempts => Note("reconnect");
        return socket;
    }

    /// <summary>
    /// An error ends the wait too, so a failed connect shows its text in the assertion instead of
    /// running into the wait's own limit.
    /// </summary>
    SocketIo.Socket Connected(Journal journal, Action<SocketIo.Options>? setUp = null, string? url = null)
    {
        var socket = Make(journal, setUp, url);
        socket.Connect();
        StageLoop.StepUntil(stage, () => journal.Connects > 0 || journal.Errors.Count > 0);
        Assert.Empty(journal.Errors);
        Assert.True(socket.Connected);
        return socket;
    }

    /// <summary>
    /// Gives something unwanted the time to show up, for tests that check that nothing more
    /// happens. The sleeps pass real time, at least 150 ms for 30 frames, because the network does
    /// not follow the stage's clock.
    /// </summary>
    void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            stage.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Query_parameters_arrive_escaped_and_decoded_as_given()
    {
        var journal = new Journal();
        // The values hold characters that have a meaning in a query string. An unescaped & would
        // split the token and produce a key "b", which the last assertion excludes; a bare + could
        // come back as a space and # could end the query.
        var socket = Connected(journal, o => o.AddQuery("token", "a&b=c d+e%f/你好?").AddQuery("game", "捕鱼#1"));
        SocketIo.Payload? answer = null;

        socket.EmitWithAck("query", p => answer = p);
        StageLoop.StepUntil(stage, () => answer is not null);

        var query = answer!.GetValue<Dictionary<string, string>>(0)!;
        Assert.Equal("a&b=c d+e%f/你好?", query["token"]);
        Assert.Equal("捕鱼#1", query["game"]);
        Assert.DoesNotContain("b", query.Keys);
    }

    [Fact]
    public void Connect_is_reported_once_on_the_main_thread_at_a_frame_with_an_id()
    {
        var journal = new Journal();
        var socket = Make(journal);

        socket.Connect();
        // A second Connect while the first is under way must not open another connection.
        socket.Connect();
        // The connection is made and its event posted, and still nothing is reported until the stage steps.
        StageLoop.WaitFor(() => stage.PostedCount >= 1, what: "the connect event to be posted");
        Assert.Empty(journal.Seen);
        // Connected follows the delivered event, not the network, so game code does not see it
        // change between frames.
        Assert.False(socket.Connected);
        StageLoop.StepUntil(stage, () => journal.Connects > 0);
        socket.Connect();
        // A later answer on the connection: had that Connect started the connection over, its disconnect and connect
        // would have been delivered before an answer sent after it could come back.
        SocketIo.Payload? answer = null;
        socket.EmitWithAck("ack", p => answer = p, "later");
        StageLoop.StepUntil(stage, () => answer is not null);

        Assert.Equal(["connect"], journal.Seen);
        Assert.True(socket.Connected);
        Assert.False(string.IsNullOrEmpty(socket.Id));
        Assert.False(journal.OffMainThread);
    }

    [Fact]
    public void The_handshake_path_in_the_address_names_no_namespace()
    {
        var journal = new Journal();
        // The path given here is the protocol's usual handshake path, so the socket has to stay in
        // the default namespace "/" rather than join one called "/socket.io/".
        var socket = Connected(journal, url: peer.Url + "/socket.io/");

        Assert.Equal("/", socket.Namespace);
    }

    /// <summary>
    /// In turn: a scheme that is not supported, no scheme at all, and a query in the address. The
    /// refusal comes from the constructor, before any connection is tried.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:1")]
    [InlineData("127.0.0.1:7001")]
    [InlineData("http://127.0.0.1:1/?token=x")]
    public void An_address_that_cannot_serve_is_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => new SocketIo.Manager(url));
    }

    [Fact]
    public void Emit_with_ack_delivers_the_server_s_answer_and_records_cross_both_ways()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        var sent = new UserInfo { id = "u1", name = "王小明", pos = 3 };
        SocketIo.Payload? ack = null;
        SocketIo.Payload? echo = null;
        bool ackOnMain = false;
        socket.On("echo", p => echo = p);

        socket.EmitWithAck("ack", p =>
        {
            ack = p;
            ackOnMain = Environment.CurrentManagedThreadId == mainThread;
        }, 7, "two");
        // An object and an array go out as two separate arguments, and come back at index 0 and
        // index 1 of the echo.
        socket.Emit("echo", sent, new[] { 1, 2 });
        StageLoop.StepUntil(stage, () => ack is not null && echo is not null);

        Assert.True(ackOnMain);
        // The server answers with two values: an object whose "got" lists the arguments it
        // received, and the text "acked".
        Assert.Equal(2, ack!.Count);
        Assert.Equal("acked", ack.GetValue<string>(1));
        Assert.Equal("[7,\"two\"]", ack.GetValue(0).GetProperty("got").GetRawText());
        var back = echo!.GetValue<UserInfo>(0)!;
        Assert.Equal(("u1", "王小明", 3), (back.id, back.name, back.pos));
        Assert.Equal([1, 2], echo.GetValue<int[]>(1)!);
        // The echo has two values, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => echo.GetValue(2));
    }

    [Fact]
    public void Byte_arrays_go_out_as_binary_and_are_copied_at_the_call()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        SocketIo.Payload? seen = null;
        var bytes = new byte[] { 0, 1, 2, 250, 255 };

        socket.EmitWithAck("inspect", p => seen = p, "label", bytes);
        // Changed after the emit and before the answer: the server must still report 0 as the
        // first byte, which shows that the call took a copy.
        bytes[0] = 77;
        StageLoop.StepUntil(stage, () => seen is not null);

        // The peer reports binary data as an object with a "buffer" list, so a byte array sent as
        // base64 text or as a plain number array would look different here.
        Assert.Equal("[\"label\",{\"buffer\":[0,1,2,250,255]}]", seen!.GetValue(0).GetRawText());
    }

    [Fact]
    public void A_push_reaches_every_handler_in_order_and_a_once_handler_only_the_first_time()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        var calls = new List<string>();
        void First(SocketIo.Payload p) => calls.Add($"first{p.GetValue<int>(0)}");
        socket.On("tick", First);
        // Throws on each push, between two other handlers. Those after it must still run, and each
        // fault must reach the log, hence the three errors for three pushes.
        socket.On("tick", _ => throw new InvalidOperationException("handler fault"));
        socket.Once("tick", p => calls.Add($"once{p.GetValue<int>(0)}"));
        socket.On("tick", p => calls.Add($"last{p.GetValue<int>(0)}:{p.GetValue<string>(1)}"));
        var log = new LogCapture();

        socket.Emit("push", "tick", 3, "x");
        // Three pushes reach the first and last handlers, which makes six calls, and the once
        // handler adds one.
        StageLoop.StepUntil(stage, () => calls.Count >= 7);

        Assert.Equal(["first0", "once0", "last0:x", "first1", "last1:x", "first2", "last2:x"], calls);
        Assert.Equal(3, log.Errors.Count(e => e.Contains("handler fault", StringComparison.Ordinal)));

        calls.Clear();
        // Removes that one handler only. The once handler is already spent and the throwing one
        // adds nothing to calls, so the next push yields just "last0:y".
        socket.Off("tick", First);
        socket.Emit("push", "tick", 1, "y");
        StageLoop.StepUntil(stage, () => calls.Count >= 1);
        socket.Off("tick");
        socket.Emit("push", "tick", 1, "z");
        // Marks the end: this answer is requested after the push, so once it has arrived, a "z"
        // still delivered to a handler would already be in the list.
        socket.EmitWithAck("ack", _ => calls.Add("done"));
        StageLoop.StepUntil(stage, () => calls.Contains("done"));

        Assert.Equal(["last0:y", "done"], calls);
    }

    [Fact]
    public void A_server_request_for_an_ack_is_answered()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        SocketIo.Payload? answer = null;
        // Here the server asks: "ask" makes it send "question" with a request for an ack, and it
        // passes the values it gets back on as "answer".
        socket.On("question", p => p.Ack("yes", 42));
        socket.On("answer", p => answer = p);

        socket.Emit("ask", "ready?");
        StageLoop.StepUntil(stage, () => answer is not null);

        Assert.Equal("[\"yes\",42]", answer!.ToString());
    }

    [Fact]
    public void Emits_made_before_the_connect_go_out_after_it_in_order()
    {
        var journal = new Journal();
        var socket = Make(journal);
        var echoes = new List<string>();
        socket.On("echo", p => echoes.Add(p.GetValue<string>(0)!));

        socket.Emit("echo", "one");
        socket.Emit("echo", "two");
        socket.Connect();
        // Sent after Connect but before the connection exists, so it has to line up behind the two
        // emits already waiting.
        socket.Emit("echo", "three");
        StageLoop.StepUntil(stage, () => echoes.Count >= 3);

        Assert.Equal(["one", "two", "three"], echoes);
    }

    [Fact]
    public void A_middleware_rejection_surfaces_as_an_error()
    {
        var journal = new Journal();
        var socket = Make(journal, o => o.AddQuery("token", "bad"));

        socket.Connect();
        StageLoop.StepUntil(stage, () => journal.Errors.Count > 0);
        // Frames for a retry or a second report to show itself; a refusal by the server must end
        // in a single error.
        Frames(10);

        Assert.Equal(["error"], journal.Seen);
        Assert.Contains("token refused", journal.Errors[0]);
        Assert.False(socket.Connected);
        Assert.False(journal.OffMainThread);
    }

    /// <summary>
    /// The wording tells the cases apart: with reconnection on, the error comes after the allowed
    /// attempts are used up; with it off, the first failure is final and the attempt limit plays no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(true, "Could not reach http://127.0.0.1:")]
    [InlineData(false, "Could not connect to http://127.0.0.1:")]
    public void An_unreachable_server_ends_in_one_error_after_the_bounded_tries(bool reconnection, string start)
    {
        var url = ClosedPort.Url().TrimEnd('/');
        var journal = new Journal();
        var socket = Make(journal, o =>
        {
            o.Reconnection = reconnection;
            o.ReconnectionAttempts = 2;
        }, url);

        socket.Connect();
        StageLoop.StepUntil(stage, () => journal.Errors.Count > 0);
        // The error must be the last word, so frames are run on to catch a second one.
        Frames(30);

        Assert.StartsWith(start, Assert.Single(journal.Errors));
        Assert.Equal(["error"], journal.Seen);
        Assert.False(socket.Connected);
    }

    [Fact]
    public void Disconnect_reports_the_reason_and_each_new_connect_gets_a_new_id()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        var ids = new List<string?> { socket.Id };

        // Round after round: the package's connect can finish after its connect event, which once swallowed a Connect.
        for (var round = 1; round <= 8; round++)
        {
            socket.Disconnect();
            StageLoop.StepUntil(stage, () => journal.Disconnects.Count == round);
            Assert.False(socket.Connected);
            Assert.Null(socket.Id);
            socket.Connect();
            StageLoop.StepUntil(stage, () => journal.Connects == round + 1);
            ids.Add(socket.Id);
        }

        // Back to back: the connect waits for the disconnect instead of being taken as "already connected".
        socket.Disconnect();
        socket.Connect();
        // The tenth connect is the one asked for right after the disconnect. The ids then number 1
        // + 8 + 1 = 10, and all must differ.
        StageLoop.StepUntil(stage, () => journal.Connects == 10);
        ids.Add(socket.Id);

        Assert.All(journal.Disconnects, r => Assert.Equal("io client disconnect", r));
        Assert.Equal(10, ids.Distinct().Count());
        Assert.Empty(journal.Errors);
        Assert.True(socket.Connected);
    }

    [Fact]
    public void A_server_side_disconnect_is_reported_and_not_retried()
    {
        var journal = new Journal();
        var socket = Connected(journal);

        socket.Emit("kick");
        StageLoop.StepUntil(stage, () => journal.Disconnects.Count > 0);
        // At least 150 ms pass, longer than the 100 ms reconnection delay set in Make, so a retry
        // would have had time to begin.
        Frames(30);

        Assert.Equal(["io server disconnect"], journal.Disconnects);
        Assert.Equal(["connect", "disconnect"], journal.Seen);
    }

    [Fact]
    public void After_a_server_restart_it_reconnects_by_itself_and_keeps_its_handlers()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        var firstId = socket.Id;
        var ticks = new List<int>();
        socket.On("tick", p => ticks.Add(p.GetValue<int>(0)));
        // Read before the peer is disposed, because the client goes on trying the same address and
        // the new server must listen there.
        var port = peer.Port;

        peer.Dispose();
        StageLoop.StepUntil(stage, () => journal.Disconnects.Count > 0);
        // Assigned to the field, so that Dispose ends the new server.
        peer = start(port);
        StageLoop.StepUntil(stage, () => journal.Connects == 2);
        socket.Emit("push", "tick", 2, "");
        StageLoop.StepUntil(stage, () => ticks.Count >= 2);

        // The second connection is reported as "connect" first and "reconnect" after it, so code
        // listening only for connects still sees it.
        Assert.Equal(["connect", "disconnect", "connect", "reconnect"], journal.Seen);
        Assert.Equal("transport close", journal.Disconnects[0]);
        Assert.NotEqual(firstId, socket.Id);
        // The handler was added once, before the restart. Getting 0 and 1 exactly once each shows
        // that it was neither lost nor attached twice.
        Assert.Equal([0, 1], ticks);
    }

    [Fact]
    public void Nothing_is_delivered_after_dispose()
    {
        var journal = new Journal();
        var socket = Connected(journal);
        var ticks = 0;
        socket.On("tick", _ => ticks++);
        socket.Emit("push", "tick", 5, "");

        // The last owned object is the manager that Make created for this socket. It is disposed
        // while five pushes may be on their way, and Dispose at the end of the test calls it a
        // second time.
        owned[^1].Dispose();
        Frames(30);

        Assert.Equal(0, ticks);
        // Disposal is silent: no "disconnect" is reported for it, unlike a call to Disconnect.
        Assert.Equal(["connect"], journal.Seen);
        Assert.Throws<ObjectDisposedException>(socket.Connect);
    }
}
