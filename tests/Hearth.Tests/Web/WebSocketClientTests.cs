/*
 * Drives a WebSocketClient against a local test server and checks which events it raises, in what
 * order and on which thread. Make creates a client and attaches an Events recorder, and Open also
 * connects it and waits for the open event. Tests then send text that the server echoes or obeys
 * as a command, such as "send:5000", "close:4001:bye" or "drop". Client events are raised while
 * the stage steps, so tests step until the recorder shows what they need and then assert on it.
 */
using System.Text;
using Hearth.Frame;
using Hearth.Tests.Support;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>
/// xUnit builds a new instance for each test case, so the stage, the server and the client list are
/// not shared between cases.
/// </summary>
public sealed class WebSocketClientTests : IDisposable
{
    readonly Stage stage = new();
    readonly TestWebSocketServer server = new();
    /// <summary>
    /// Taken on the thread that builds the test. The handlers compare against it, so the stage has
    /// to be stepped from this same thread.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Filled by Make, so tests need not dispose their clients. One that does so itself gets a
    /// second Dispose call here.
    /// </summary>
    readonly List<IDisposable> clients = [];

    public void Dispose()
    {
        // Clients go first, while the server is still there to take their closing handshakes.
        foreach (var c in clients)
            c.Dispose();
        server.Dispose();
    }

    /// <summary>Everything a client reported, in order, with a check that it came on the main thread.</summary>
    sealed class Events
    {
        /// <summary>
        /// Holds the kinds of event in one sequence, which the separate lists below cannot show:
        /// they keep the details of each kind but not the order between kinds.
        /// </summary>
        public readonly List<string> Seen = [];
        public readonly List<(byte[] Data, bool IsText)> Messages = [];
        public readonly List<(long Length, bool IsText)> Oversize = [];
        public readonly List<string> Errors = [];
        public readonly List<(ushort Code, string Reason)> Closes = [];
        /// <summary>
        /// Set and not cleared again, so a single callback on a wrong thread is enough to fail the
        /// test.
        /// </summary>
        public bool OffMainThread;
        public bool Opened => Seen.Contains("open");
        /// <summary>
        /// Either kind of ending counts. The waits include it so that an unexpected failure stops
        /// them at once instead of after the full deadline.
        /// </summary>
        public bool Ended => Errors.Count + Closes.Count > 0;
    }

    (WebSocketClient Client, Events Events) Make(int maxMessageBytes = WebSocketClient.DefaultMaxMessageBytes)
    {
        var client = new WebSocketClient(maxMessageBytes);
        clients.Add(client);
        var events = new Events();
        // Each handler calls this before it stores its details, so every recorded event has had
        // its thread checked. The handlers are attached before Make returns, so a caller cannot
        // connect too early and miss an event.
        void Note(string what)
        {
            events.Seen.Add(what);
            if (Environment.CurrentManagedThreadId != mainThread)
                events.OffMainThread = true;
        }
        client.OnOpen += () => Note("open");
        client.OnMessage += (data, isText) =>
        {
            Note("message");
            events.Messages.Add((data, isText));
        };
        client.OnOversizeMessage += (length, isText) =>
        {
            Note("oversize");
            events.Oversize.Add((length, isText));
        };
        client.OnError += reason =>
        {
            Note("error");
            events.Errors.Add(reason);
        };
        client.OnClose += (code, reason) =>
        {
            Note("close");
            events.Closes.Add((code, reason));
        };
        return (client, events);
    }

    (WebSocketClient Client, Events Events) Open(int maxMessageBytes = WebSocketClient.DefaultMaxMessageBytes)
    {
        var (client, events) = Make(maxMessageBytes);
        client.Connect(server.Url);
        StageLoop.StepUntil(stage, () => events.Opened || events.Ended);
        // The wait also stops on an error or close, so this is what makes a failed connection fail
        // the test here.
        Assert.Equal(["open"], events.Seen);
        Assert.Equal(WebSocketClientState.Open, client.State);
        return (client, events);
    }

    /// <summary>
    /// Returns early, without throwing, if the connection ends first. Callers therefore still have
    /// to check what arrived.
    /// </summary>
    void StepUntilMessages(Events events, int count) => StageLoop.StepUntil(stage, () => events.Messages.Count >= count || events.Ended);

    [Fact]
    public void Opens_and_echoes_binary_and_text_on_the_main_thread()
    {
        var (client, events) = Open();

        // The byte 255 cannot occur in UTF-8, so these bytes would not survive being handled as
        // text.
        client.Send([0, 1, 2, 255]);
        client.SendText("你好 text");
        StepUntilMessages(events, 2);

        Assert.Equal([0, 1, 2, 255], events.Messages[0].Data);
        Assert.False(events.Messages[0].IsText);
        Assert.Equal("你好 text", Encoding.UTF8.GetString(events.Messages[1].Data));
        Assert.True(events.Messages[1].IsText);
        Assert.False(events.OffMainThread);
        Assert.Empty(events.Errors);
    }

    [Fact]
    public void Events_wait_for_the_next_frame()
    {
        // Uses Make and not Open, because Open steps the stage and would deliver the event this
        // test wants to see held back.
        var (client, events) = Make();
        client.Connect(server.Url);
        Assert.Equal(WebSocketClientState.Connecting, client.State);

        // The server has the connection and an echo is on its way, yet nothing runs until the stage steps.
        StageLoop.WaitFor(() => server.Accepted == 1);
        client.SendText("ping");
        // The open and the echo have reached the stage's queue, and still nothing runs until the stage steps.
        StageLoop.WaitFor(() => stage.PostedCount >= 2, what: "the open and the echo to be posted");
        Assert.Empty(events.Seen);
        // The state waits for a step as well: the server has long accepted, yet the client still
        // says Connecting.
        Assert.Equal(WebSocketClientState.Connecting, client.State);

        StepUntilMessages(events, 1);
        Assert.Equal(["open", "message"], events.Seen);
    }

    [Fact]
    public void Sends_made_before_the_connection_opens_go_out_in_order()
    {
        var (client, events) = Make();
        // One message is sent before Connect and two after it but before the open event, so both
        // ways of sending early are covered.
        client.SendText("first");
        client.Connect(server.Url);
        client.Send([2]);
        client.SendText("third");

        StepUntilMessages(events, 3);

        Assert.Equal(["first", "\u0002", "third"], events.Messages.Select(m => Encoding.UTF8.GetString(m.Data)));
    }

    [Fact]
    public void Sends_from_many_threads_go_out_whole_and_in_each_thread_s_order()
    {
        var (client, events) = Open();
        // Makes 240 messages of 20,000 bytes each, about 4.8 MB in all.
        const int threads = 4, each = 60;

        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Large enough that overlapping sends would interleave or fail.
                var payload = new byte[20_000];
                // Byte 0 holds the thread's number and bytes 1 to 4 its loop counter, so each echo
                // shows who sent it and when. For example, thread 2's sixth message starts with 2
                // followed by the integer 5.
                payload[0] = (byte)t;
                BitConverter.TryWriteBytes(payload.AsSpan(1), i);
                client.Send(payload);
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        // The threads are joined before the stage is stepped, so no Send is still running while
        // the echoes are collected.
        senders.ForEach(s => s.Join());
        StepUntilMessages(events, threads * each);

        Assert.Empty(events.Errors);
        Assert.All(events.Messages, m => Assert.Equal(20_000, m.Data.Length));
        for (var t = 0; t < threads; t++)
        {
            // Only the order within one thread is checked; messages from different threads may be
            // mixed in any way.
            var order = events.Messages.Where(m => m.Data[0] == t).Select(m => BitConverter.ToInt32(m.Data, 1));
            Assert.Equal(Enumerable.Range(0, each), order);
        }
    }

    [Theory]
    [InlineData("split-text", true)]
    [InlineData("split-binary", false)]
    public void A_fragmented_message_arrives_whole(string command, bool isText)
    {
        var (client, events) = Open();

        client.SendText(command);
        StepUntilMessages(events, 1);

        var (data, text) = Assert.Single(events.Messages);
        Assert.Equal(isText, text);
        if (isText)
            Assert.Equal(TestWebSocketServer.SplitText, Encoding.UTF8.GetString(data));
        else
            Assert.Equal(TestWebSocketServer.Pattern(1000), data);
    }

    /// <summary>
    /// The limit is inclusive: with 100,000 set, a message of exactly 100,000 bytes is delivered
    /// and one of 100,001 is dropped.
    /// </summary>
    [Theory]
    [InlineData(100_000, false)]
    [InlineData(100_001, true)]
    [InlineData(300_000, true)]
    public void A_message_over_the_limit_is_dropped_and_the_connection_keeps_working(int size, bool dropped)
    {
        var (client, events) = Open(maxMessageBytes: 100_000);

        client.SendText($"send:{size}");
        client.SendText("send:5000");
        client.SendText("still here");
        // A dropped message is recorded in Oversize and not in Messages, so only the two later
        // ones count: 2 instead of 3.
        StepUntilMessages(events, dropped ? 2 : 3);

        Assert.Empty(events.Errors);
        Assert.Equal(WebSocketClientState.Open, client.State);
        if (dropped)
        {
            // The report carries the full length of the dropped message, for example 300,000, and
            // not the limit or the bytes read so far.
            Assert.Equal([(size, false)], events.Oversize);
            Assert.Equal(["open", "oversize", "message", "message"], events.Seen);
        }
        else
        {
            Assert.Empty(events.Oversize);
            Assert.Equal(TestWebSocketServer.Pattern(size), events.Messages[0].Data);
        }
        // Counted from the end, because the last two messages are the same whether or not a large
        // one came before them.
        Assert.Equal(TestWebSocketServer.Pattern(5000), events.Messages[^2].Data);
        Assert.Equal("still here", Encoding.UTF8.GetString(events.Messages[^1].Data));
    }

    [Fact]
    public void The_server_s_close_code_and_reason_are_delivered()
    {
        var (client, events) = Open();

        // The server takes the code and the reason from this command. The reason goes beyond ASCII
        // so that its decoding is tested too.
        client.SendText("close:4001:bye 再见");
        StageLoop.StepUntil(stage, () => events.Ended);

        Assert.Equal([(4001, "bye 再见")], events.Closes);
        Assert.Empty(events.Errors);
        Assert.Equal(WebSocketClientState.Closed, client.State);
        Assert.False(events.OffMainThread);
    }

    /// <summary>
    /// Fifty days are 4,320,000,000 ms, just over the 4,294,967,294 ms (uint.MaxValue - 1, about
    /// 49.7 days) that the test below sets as the longest accepted.
    /// </summary>
    public static TheoryData<TimeSpan> BeyondTimerRange => [TimeSpan.FromDays(50), TimeSpan.MaxValue];

    [Theory]
    [MemberData(nameof(BeyondTimerRange))]
    public void A_time_out_no_timer_can_hold_is_refused_when_set(TimeSpan limit)
    {
        var (client, events) = Make();

        // The setters themselves throw, so a bad value is refused before any connection is tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => client.CloseTimeout = limit);
        Assert.Throws<ArgumentOutOfRangeException>(() => client.ConnectTimeout = limit);
        // The longest that fits still opens, and a close by the server still ends as a close.
        client.ConnectTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);
        client.CloseTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);
        client.Connect(server.Url);
        StageLoop.StepUntil(stage, () => events.Opened || events.Ended);
        client.SendText("close:4001:bye");
        StageLoop.StepUntil(stage, () => events.Ended);
        Assert.Equal([(4001, "bye")], events.Closes);
        Assert.Empty(events.Errors);
    }

    [Fact]
    public void Close_sends_queued_messages_first_then_reports_the_peer_s_answer()
    {
        var (client, events) = Open();

        client.SendText("last words");
        client.Close(4000, "done");
        // Unlike opening, closing changes the state inside the call, without waiting for a step.
        // That is why the next send is already too late.
        Assert.Equal(WebSocketClientState.Closing, client.State);
        client.SendText("too late");
        StageLoop.StepUntil(stage, () => events.Ended);

        // Assert.Single proves both halves: the message queued before Close was sent and echoed,
        // and the one after it was not.
        Assert.Equal("last words", Encoding.UTF8.GetString(Assert.Single(events.Messages).Data));
        Assert.Equal([(4000, "done")], events.Closes);
        Assert.Equal([(4000, "done")], server.ClientCloses);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

    [Fact]
    public void Dispose_closes_cleanly_and_reports_nothing_more()
    {
        var (client, events) = Open();

        client.Dispose();
        // The client reports nothing after Dispose, so the server's record is the only sign that
        // the close has gone out.
        StageLoop.WaitFor(() => !server.ClientCloses.IsEmpty);
        // Gives any event still queued several frames in which to appear; without these steps the
        // check on Seen would prove nothing.
        for (var i = 0; i < 5; i++)
            stage.Step(1f / 60f);

        Assert.Equal([(1000, "")], server.ClientCloses);
        Assert.Equal(["open"], events.Seen);
    }

    [Fact]
    public void A_dropped_connection_is_an_error()
    {
        var (client, events) = Open();

        client.SendText("drop");
        StageLoop.StepUntil(stage, () => events.Ended);

        // An ending is reported once and as one kind: a connection lost without a closing
        // handshake gives an error and no close event.
        Assert.Single(events.Errors);
        Assert.Empty(events.Closes);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

    [Fact]
    public void A_refused_connect_is_an_error_delivered_on_the_main_thread_at_the_next_frame()
    {
        var (client, events) = Make();
        // Cuts "http" from the front and puts "ws" in its place, keeping the host and port. The
        // query holds a marker word that the error text must leave out.
        var url = "ws" + ClosedPort.Url()["http".Length..] + "ws?token=secret";

        client.Connect(url);
        // Waits without stepping until the refusal is queued, so the empty Seen below shows that
        // it was held back and not merely late.
        StageLoop.WaitFor(() => stage.PostedCount >= 1, what: "the refusal to be posted");
        Assert.Empty(events.Seen);
        StageLoop.StepUntil(stage, () => events.Ended);

        var error = Assert.Single(events.Errors);
        Assert.StartsWith("Could not open ws://127.0.0.1:", error);
        Assert.DoesNotContain("secret", error);
        Assert.Equal(["error"], events.Seen);
        Assert.False(events.OffMainThread);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

    [Theory]
    [InlineData("")]
    // The line reads the same where the decimal separator is another character.
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    public void A_connect_that_hangs_ends_at_the_connect_time_out(string culture)
    {
        using var hanging = new HangingConnectPort();
        var (client, events) = Make();
        // Has a fraction so that the message needs a decimal separator: German formatting would
        // write 1,5 where the test expects 1.5.
        client.ConnectTimeout = TimeSpan.FromSeconds(1.5);
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            client.Connect($"ws://127.0.0.1:{hanging.Port}/ws");
            StageLoop.StepUntil(stage, () => events.Ended);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when the wait throws.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }

        Assert.Contains("did not complete within 1.5 s", Assert.Single(events.Errors));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/ws")]
    [InlineData("not an address")]
    public void An_address_that_is_not_ws_is_an_error(string url)
    {
        var (client, events) = Make();

        // Connect does not throw for a bad address. The refusal arrives through OnError once the
        // stage steps, like other connection failures.
        client.Connect(url);
        StageLoop.StepUntil(stage, () => events.Ended);

        Assert.StartsWith("Not a ws or wss address", Assert.Single(events.Errors));
    }

    [Fact]
    public void Sends_after_the_end_are_dropped_with_a_warning()
    {
        var (client, events) = Open();
        client.Close();
        StageLoop.StepUntil(stage, () => events.Ended);
        // Starts capturing only after the close has been reported, so the warning found below
        // belongs to the late send.
        var log = new LogCapture();

        client.Send([1, 2, 3]);

        Assert.Contains(log.Lines, l => l.Contains("a message of 3 bytes is dropped", StringComparison.Ordinal));
        // A client serves one connection: after it has ended, Send only warns but Connect throws.
        Assert.Throws<InvalidOperationException>(() => client.Connect(server.Url));
    }
}
