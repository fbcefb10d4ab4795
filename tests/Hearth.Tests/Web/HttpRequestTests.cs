/*
 * Runs HttpRequest against local servers and ports and checks the state, response and failure it
 * ends with. A transfer proceeds in the background, but completion is delivered only while the
 * Stage is stepped, so tests send a request and then step until IsDone. HTTP error statuses still
 * end in Finished; the other end states stand for failed, timed-out or aborted transfers.
 * TestWebServer queues what it received, which lets tests inspect the request as it arrived.
 */
using System.Collections;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Web;

namespace Hearth.Tests.Web;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per case, so the server's queues start empty and the first item
    /// dequeued belongs to the request under test.
    /// </summary>
    readonly Stage stage = new();
    readonly TestWebServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Sends and steps the stage until the request is done. Settings must be made before this call,
    /// since Send fixes them.
    /// </summary>
    HttpRequest Run(HttpRequest request)
    {
        request.Send();
        StageLoop.StepUntil(stage, () => request.IsDone);
        return request;
    }

    /// <summary>
    /// Success covers 200 to 299 plus 304; the cases at 299 and 300 pin the upper edge.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(304, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    public void Any_status_finishes_with_the_body_and_the_success_flag(int code, bool success)
    {
        var request = Run(HttpRequest.Get(server.Url($"/status/{code}")));

        Assert.Equal(RequestState.Finished, request.State);
        var response = Assert.IsType<HttpResponse>(request.Response);
        Assert.Equal(code, response.StatusCode);
        Assert.Equal(success, response.IsSuccess);
        // Even a 500 is an answer from the server, so no failure is recorded.
        Assert.Null(request.Failure);
        // 304 carries no body by the protocol's rules.
        Assert.Equal(code == 304 ? "" : $"body of {code}", response.Text);
    }

    [Fact]
    public void Body_is_given_as_bytes_and_as_utf8_text_with_headers()
    {
        var response = Run(HttpRequest.Get(server.Url("/text"))).Response!;

        Assert.Equal("hello 你好", response.Text);
        Assert.Equal("hello 你好"u8.ToArray(), response.Bytes);
        // The lower-case name shows that the lookup ignores case.
        Assert.Equal("text/plain; charset=utf-8", response.GetHeader("content-type"));
        // Content-Length counts bytes, not characters: 6 for "hello " and 3 for each of the two
        // Chinese characters, 12 in all.
        Assert.Equal(response.Bytes.Length.ToString(), response.Headers["Content-Length"]);
    }

    [Fact]
    public void Form_post_sends_fields_in_order_as_utf8()
    {
        // A list of pairs, because order matters and "zeta" occurs twice, which a dictionary could
        // not hold.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("zeta", "1"),
            new("name", "王小明"),
            new("alpha", "a b&c=d"),
            new("zeta", "2"),
        };

        var request = Run(HttpRequest.PostForm(server.Url("/form"), fields));

        Assert.Equal(RequestState.Finished, request.State);
        Assert.Equal("posted", request.Response!.Text);
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.True(server.RawBodies.TryDequeue(out var raw));
        // The raw body shows the exact encoding: a space becomes +, & and = inside a value become
        // %26 and %3D, and other characters are percent-encoded as UTF-8 bytes.
        Assert.Equal("zeta=1&name=%E7%8E%8B%E5%B0%8F%E6%98%8E&alpha=a+b%26c%3Dd&zeta=2", raw);
        Assert.True(server.Forms.TryDequeue(out var form));
        Assert.Equal(["zeta", "name", "alpha"], form.Select(f => f.Key));
        Assert.Equal("王小明", form.Single(f => f.Key == "name").Value);
        Assert.Equal("a b&c=d", form.Single(f => f.Key == "alpha").Value);
        // The parsed form lists a repeated key once and joins its values with a comma.
        Assert.Equal("1,2", form.Single(f => f.Key == "zeta").Value);
    }

    [Fact]
    public void Headers_reach_the_server()
    {
        var request = HttpRequest.Get(server.Url("/echo-headers"));
        request.AddHeader("uid", "42");
        request.AddHeader("appId", "quill-7");

        Run(request);

        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("42", seen.Headers["uid"]);
        // Sent as "appId" and looked up as "appid", since header names are case-insensitive.
        Assert.Equal("quill-7", seen.Headers["appid"]);
    }

    [Fact]
    public void Form_headers_include_a_replaced_content_type()
    {
        var request = HttpRequest.PostForm(server.Url("/form"), [new("k", "v")]);
        request.AddHeader("uid", "7");
        request.AddHeader("Content-Type", "application/x-www-form-urlencoded; charset=utf-8");

        Run(request);

        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("7", seen.Headers["uid"]);
        // Exact equality shows that the given type took the place of the form's default rather
        // than being added beside it.
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", seen.ContentType);
    }

    /// <summary>
    /// The check happens in AddHeader, before anything is sent. A line break in a value would begin
    /// a new header line, and a colon would end the name early.
    /// </summary>
    [Theory]
    [InlineData("", "v")]
    [InlineData("bad name", "v")]
    [InlineData("x:y", "v")]
    [InlineData("X-Ok", "evil\r\nInjected: yes")]
    [InlineData("X-Ok", "nul\0")]
    public void Header_that_would_break_the_request_is_refused(string name, string value)
    {
        var request = HttpRequest.Get(server.Url("/echo-headers"));
        Assert.Throws<ArgumentException>(() => request.AddHeader(name, value));
    }

    [Fact]
    public void No_listener_ends_in_error()
    {
        var request = HttpRequest.Get(ClosedPort.Url());
        request.ConnectTimeout = TimeSpan.FromSeconds(5);

        Run(request);

        Assert.Equal(RequestState.Error, request.State);
        Assert.Null(request.Response);
        Assert.NotNull(request.Failure);
    }

    /// <summary>
    /// Neither Get nor Send may throw for an unusable address; the problem is reported through the
    /// state and a failure message that quotes the address.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void Bad_address_ends_in_error_without_throwing(string url)
    {
        var request = Run(HttpRequest.Get(url));

        Assert.Equal(RequestState.Error, request.State);
        Assert.Contains(url, request.Failure!.Message);
    }

    [Fact]
    public void Server_that_never_answers_ends_in_timed_out()
    {
        using var silent = new SilentListener();
        var request = HttpRequest.Get(silent.Url);
        request.ConnectTimeout = TimeSpan.FromSeconds(5);
        // The connection itself succeeds, so it is this limit, not the longer connect limit, that
        // ends the request.
        request.Timeout = TimeSpan.FromSeconds(1);

        Run(request);

        Assert.Equal(RequestState.TimedOut, request.State);
        Assert.Null(request.Response);
    }

    [Fact]
    public void Connect_that_never_completes_ends_in_connection_timed_out()
    {
        using var hanging = new HangingConnectPort();
        var request = HttpRequest.Get(hanging.Url);
        request.ConnectTimeout = TimeSpan.FromSeconds(0.5);

        Run(request);

        Assert.Equal(RequestState.ConnectionTimedOut, request.State);
        // The failure type, like the state, tells a connect that ran out of time from a server
        // that was slow to answer.
        Assert.IsType<ConnectTimeoutException>(request.Failure);
    }

    /// <summary>
    /// Two requests wait on the same unreachable port with limits of 60 and 0.5 seconds. The
    /// shorter limit must end only its own request.
    /// </summary>
    [Fact]
    public void Connect_time_out_is_per_request_on_the_shared_pool()
    {
        using var hanging = new HangingConnectPort();
        var patient = HttpRequest.Get(hanging.Url);
        patient.ConnectTimeout = TimeSpan.FromSeconds(60);
        patient.Send();
        var hasty = HttpRequest.Get(hanging.Url);
        hasty.ConnectTimeout = TimeSpan.FromSeconds(0.5);
        hasty.Send();

        StageLoop.StepUntil(stage, () => hasty.IsDone);

        Assert.Equal(RequestState.ConnectionTimedOut, hasty.State);
        Assert.Equal(RequestState.Processing, patient.State);
        // Ends the long wait so that it does not outlive the test; the aborted state, too, is
        // awaited by stepping.
        patient.Abort();
        StageLoop.StepUntil(stage, () => patient.IsDone);
        Assert.Equal(RequestState.Aborted, patient.State);
    }

    [Fact]
    public void Abort_ends_in_aborted_and_still_calls_back_once()
    {
        using var silent = new SilentListener();
        var calls = new List<(RequestState, HttpResponse?)>();
        var request = HttpRequest.Get(silent.Url).Send((r, response) => calls.Add((r.State, response)));
        // One step first, so that the abort meets a request already under way.
        stage.Step(0.016f);

        request.Abort();
        request.Abort();
        StageLoop.StepUntil(stage, () => request.IsDone);
        // A further step gives a wrongly queued second callback the chance to show up in the list.
        stage.Step(0.016f);

        Assert.Equal(RequestState.Aborted, request.State);
        Assert.Equal([(RequestState.Aborted, (HttpResponse?)null)], calls);
    }

    [Fact]
    public void Abort_before_send_never_touches_the_network()
    {
        var request = HttpRequest.Get(server.Url("/echo-headers"));
        request.Abort();

        // Sending after an abort does not throw; it runs straight to Aborted, and the server's
        // queue stays empty.
        Run(request);

        Assert.Equal(RequestState.Aborted, request.State);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Completion_arrives_on_the_stepping_thread_only_inside_a_step()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;
        var frameAtCallback = -1;
        var request = HttpRequest.Get(server.Url("/text")).Send((r, _) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            frameAtCallback = Stage.Clock.FrameCount;
        });

        // Waits without stepping the stage. The transfer is over by then, yet the request must
        // still look unfinished and the callback must not have run.
        StageLoop.WaitFor(() => request.TransferEnded);
        Assert.False(request.IsDone);
        Assert.Equal(RequestState.Processing, request.State);
        Assert.Equal(-1, callbackThread);

        var frameBefore = Stage.Clock.FrameCount;
        stage.Step(0.016f);

        Assert.True(request.IsDone);
        Assert.Equal(mainThread, callbackThread);
        // The callback read the frame count inside the step, after the clock had moved on from the
        // value taken just before it.
        Assert.True(frameAtCallback > frameBefore);
        Assert.Equal(RequestState.Finished, request.State);
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_request_still_ends()
    {
        var log = new LogCapture();
        // The exception must neither escape from the step nor keep IsDone from becoming true; it
        // goes to the error log instead.
        var request = HttpRequest.Get(server.Url("/text")).Send((_, _) => throw new InvalidOperationException("boom"));

        StageLoop.StepUntil(stage, () => request.IsDone);

        Assert.Equal(RequestState.Finished, request.State);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Settings_are_fixed_once_sent()
    {
        var request = HttpRequest.Get(server.Url("/text")).Send();

        Assert.Throws<InvalidOperationException>(() => request.AddHeader("a", "b"));
        Assert.Throws<InvalidOperationException>(() => request.ConnectTimeout = TimeSpan.FromSeconds(1));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Fails on a fresh request as well, because a GET has no form to add fields to.
        Assert.Throws<InvalidOperationException>(() => HttpRequest.Get(server.Url("/text")).AddField("a", "b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.Get(server.Url("/text")).Timeout = TimeSpan.Zero);
        // Lets the request sent above end before Dispose takes the server away.
        StageLoop.StepUntil(stage, () => request.IsDone);
    }

    /// <summary>
    /// A .NET timer holds at most uint.MaxValue - 1 milliseconds, about 49.7 days, so 50 days
    /// (4,320,000,000 ms) is just too long.
    /// </summary>
    public static TheoryData<TimeSpan> BeyondTimerRange => [TimeSpan.FromDays(50), TimeSpan.MaxValue];

    [Theory]
    [MemberData(nameof(BeyondTimerRange))]
    public void A_time_out_no_timer_can_hold_is_refused_when_set_rather_than_never_ending(TimeSpan limit)
    {
        var request = HttpRequest.Get(server.Url("/text"));

        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = limit);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.ConnectTimeout = limit);
        // The longest that fits still runs the request to its end.
        request.Timeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);
        request.ConnectTimeout = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);
        Assert.Equal(RequestState.Finished, Run(request).State);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_request()
    {
        var node = new SceneNode("waiter");
        var waiter = node.AddComponent<Waiter>();
        waiter.Request = HttpRequest.Get(server.Url("/text"));

        // Stepping starts the component, moves its sequence on and delivers the completion, so the
        // loop drives the whole chain.
        StageLoop.StepUntil(stage, () => waiter.Seen is not null);

        Assert.Equal("hello 你好", waiter.Seen);
    }

    /// <summary>
    /// Sends a request from a sequence and yields it, so the sequence resumes once the request is
    /// done. Request must be set before the sequence first runs, as it is dereferenced there.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public HttpRequest? Request;
        public string? Seen;

        protected override void OnStart() => StartSequence(Wait());

        IEnumerator Wait()
        {
            yield return Request!.Send();
            Seen = Request.Response?.Text;
        }
    }

    /// <summary>
    /// The limit is inclusive: 100 bytes under a limit of 100 pass whole, 101 are cut off. A null
    /// limit lets all 5000 through.
    /// </summary>
    [Theory]
    [InlineData("bytes", 100, 100L, false)]
    [InlineData("bytes", 101, 100L, true)]
    [InlineData("chunked", 100, 100L, false)]
    [InlineData("chunked", 5000, 100L, true)]
    [InlineData("chunked", 5000, null, false)]
    public void A_body_longer_than_the_limit_is_not_read_on_and_says_so(string route, int length, long? limit, bool cutOff)
    {
        var request = HttpRequest.Get(server.Url($"/{route}/{length}"));
        request.MaxBodyBytes = limit;
        var response = Run(request).Response!;

        // Being cut off is not a failure; the request finishes and only IsCutOff tells the
        // difference.
        Assert.Equal(RequestState.Finished, request.State);
        Assert.Equal(cutOff, response.IsCutOff);
        // An announced length over the limit reads nothing; an unannounced one stops at the limit.
        var expected = !cutOff ? length : route == "bytes" ? 0 : (int)limit!.Value;
        // What was read must be the start of the body, so it is compared with a prefix of the
        // pattern.
        Assert.Equal(TestWebServer.Pattern(length)[..expected], response.Bytes);
    }
}
