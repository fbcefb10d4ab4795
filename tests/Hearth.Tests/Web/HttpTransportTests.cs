/*
 * Tests the blocking transport, which needs no stage. Open returns once the response head has
 * arrived, and the caller then reads the body as a stream and disposes the response. Connection
 * failures and time-outs surface as HttpTransportException with a Reason, while cancellation
 * surfaces as OperationCanceledException. The time limit and the token given to Open also govern
 * later reads of the body.
 */
using Hearth.Web;

namespace Hearth.Tests.Web;

public sealed class HttpTransportTests : IDisposable
{
    static readonly TimeSpan Connect = TimeSpan.FromSeconds(5);
    readonly TestWebServer server = new();
    /// <summary>
    /// The transport is shared across the process, so the tests dispose their responses and their
    /// server but not the transport.
    /// </summary>
    readonly IHttpTransport transport = HttpTransport.Shared;

    public void Dispose() => server.Dispose();

    [Fact]
    public void Opens_a_body_stream_with_length_and_status()
    {
        using var response = transport.Open(server.Url("/bytes/300000"), Connect, TimeSpan.FromSeconds(5), CancellationToken.None);

        Assert.Equal(200, response.StatusCode);
        Assert.True(response.IsSuccess);
        Assert.Equal(300000, response.ContentLength);
        Assert.Equal("application/octet-stream", response.Headers["content-type"]);
        using var copy = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        // Read may return fewer bytes than asked for, so only n bytes are copied, and 0 marks the
        // end of the body.
        while ((n = response.Body.Read(chunk, 0, chunk.Length)) > 0)
            copy.Write(chunk, 0, n);
        Assert.Equal(TestWebServer.Pattern(300000), copy.ToArray());
    }

    /// <summary>
    /// A 404 is returned like any other response, with a readable body; exceptions are kept for
    /// transfers that fail.
    /// </summary>
    [Fact]
    public void Error_status_is_a_response_not_a_failure()
    {
        using var response = transport.Open(server.Url("/status/404"), Connect, null, CancellationToken.None);

        Assert.Equal(404, response.StatusCode);
        Assert.False(response.IsSuccess);
        using var reader = new StreamReader(response.Body);
        Assert.Equal("body of 404", reader.ReadToEnd());
    }

    [Fact]
    public void Works_from_a_worker_thread_without_a_stage()
    {
        // Wait returns true if the task ended within the deadline and rethrows its exception
        // wrapped in an AggregateException, so true means Open worked on the worker thread.
        var status = Task.Run(() =>
        {
            using var response = transport.Open(server.Url("/text"), Connect, null, CancellationToken.None);
            return response.StatusCode;
        }).Wait(StageLoop.Deadline);

        Assert.True(status);
    }

    [Fact]
    public void Refused_connect_is_an_error()
    {
        var e = Assert.Throws<HttpTransportException>(() => transport.Open(ClosedPort.Url(), Connect, null, CancellationToken.None));
        Assert.Equal(TransportFailure.Error, e.Reason);
    }

    /// <summary>
    /// Covers text that is no address at all and a well-formed address whose scheme is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("no address")]
    [InlineData("file:///etc/hostname")]
    public void Bad_address_is_an_error(string url)
    {
        var e = Assert.Throws<HttpTransportException>(() => transport.Open(url, Connect, null, CancellationToken.None));
        Assert.Equal(TransportFailure.Error, e.Reason);
    }

    [Fact]
    public void Hanging_connect_is_a_connection_time_out()
    {
        using var hanging = new HangingConnectPort();

        var e = Assert.Throws<HttpTransportException>(() =>
            transport.Open(hanging.Url, TimeSpan.FromSeconds(0.5), null, CancellationToken.None));

        Assert.Equal(TransportFailure.ConnectionTimedOut, e.Reason);
    }

    [Fact]
    public void Missing_response_head_is_a_time_out()
    {
        using var silent = new SilentListener();

        // The connect succeeds within its second; the 0.5 seconds then run out while waiting for
        // the head, which gives TimedOut rather than ConnectionTimedOut.
        var e = Assert.Throws<HttpTransportException>(() =>
            transport.Open(silent.Url, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(0.5), CancellationToken.None));

        Assert.Equal(TransportFailure.TimedOut, e.Reason);
    }

    [Fact]
    public void Body_that_stops_flowing_is_a_read_time_out()
    {
        // The head and a first piece of the body arrive in time, so Open succeeds and the limit
        // only strikes in a later Read.
        using var response = transport.Open(server.Url("/stall"), Connect, TimeSpan.FromSeconds(0.5), CancellationToken.None);
        var buffer = new byte[1000];

        var first = response.Body.Read(buffer, 0, buffer.Length);
        var e = Assert.Throws<HttpTransportException>(() =>
        {
            // Only the exception may end this loop; a body that ended normally would return 0 and
            // make Assert.Throws fail.
            while (response.Body.Read(buffer, 0, buffer.Length) > 0)
            {
            }
        });

        // The later reads deliver nothing, so the buffer still holds the first piece.
        Assert.Equal("partial", System.Text.Encoding.ASCII.GetString(buffer, 0, first));
        Assert.Equal(TransportFailure.TimedOut, e.Reason);
    }

    [Fact]
    public void Cancellation_stops_the_open_and_the_read()
    {
        using var silent = new SilentListener();
        using var beforeHead = new CancellationTokenSource(TimeSpan.FromSeconds(0.3));
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => transport.Open(silent.Url, Connect, null, beforeHead.Token));

        using var duringBody = new CancellationTokenSource();
        using var response = transport.Open(server.Url("/stall"), Connect, null, duringBody.Token);
        var buffer = new byte[1000];
        // One successful read comes first, so the cancellation hits a read that is waiting for
        // more data, not the open.
        Assert.True(response.Body.Read(buffer, 0, buffer.Length) > 0);
        duringBody.CancelAfter(TimeSpan.FromSeconds(0.3));
        Assert.ThrowsAny<OperationCanceledException>(() => response.Body.Read(buffer, 0, buffer.Length));
    }
}
