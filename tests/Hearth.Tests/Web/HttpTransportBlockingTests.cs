using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>
/// The blocking transport blocks in the socket, not on a task: a download worker's request and body reads go on
/// while every thread-pool thread is busy, and the read limits it hands to a pooled connection stay with the request
/// that set them.
/// </summary>
public sealed class HttpTransportBlockingTests : IDisposable
{
    static readonly TimeSpan Connect = TimeSpan.FromSeconds(5);
    readonly PacedHttpServer server = new();

    public void Dispose() => server.Dispose();

    static byte[] ReadAll(HttpTransportResponse response)
    {
        using var copy = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = response.Body.Read(chunk, 0, chunk.Length)) > 0)
            copy.Write(chunk, 0, n);
        return copy.ToArray();
    }

    [Fact]
    public void A_read_limit_of_one_request_does_not_cut_the_next_one_on_the_same_connection()
    {
        using (var quick = HttpTransport.Shared.Open(server.Url("/paced/20000/2/10"), Connect, TimeSpan.FromSeconds(0.3), CancellationToken.None))
            Assert.Equal(TestWebServer.Pattern(20000), ReadAll(quick));

        // Longer pauses than the first request's limit, both before the head is read and in the body.
        using var patient = HttpTransport.Shared.Open(server.Url("/paced/30000/3/700/700"), Connect, null, CancellationToken.None);
        Assert.Equal(TestWebServer.Pattern(30000), ReadAll(patient));
        using var limited = HttpTransport.Shared.Open(server.Url("/paced/30000/3/700/700"), Connect, TimeSpan.FromSeconds(5), CancellationToken.None);
        Assert.Equal(TestWebServer.Pattern(30000), ReadAll(limited));
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void After_a_read_time_out_the_next_request_gets_a_sound_connection()
    {
        using (var stalled = HttpTransport.Shared.Open(server.Url("/paced/20000/2/60000"), Connect, TimeSpan.FromSeconds(0.4), CancellationToken.None))
        {
            var e = Assert.Throws<HttpTransportException>(() => ReadAll(stalled));
            Assert.Equal(TransportFailure.TimedOut, e.Reason);
        }

        using var next = HttpTransport.Shared.Open(server.Url("/paced/20000/2/10"), Connect, TimeSpan.FromSeconds(5), CancellationToken.None);
        Assert.Equal(TestWebServer.Pattern(20000), ReadAll(next));
        Assert.Equal(2, server.Connections);
    }
}

/// <summary>Caps the thread pool, so it runs alone.</summary>
[Collection(TestCollections.WholeProcess)]
public sealed class HttpTransportPoolFreeTests : IDisposable
{
    static readonly TimeSpan Connect = TimeSpan.FromSeconds(5);
    readonly PacedHttpServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void Requests_and_body_reads_go_on_while_every_pool_thread_is_busy()
    {
        var url = server.Url("/paced/200000/8/20");
        // The connection is opened first: making one is the pool's work, as it is for every user of the pool.
        using (var warm = HttpTransport.Shared.Open(url, Connect, TimeSpan.FromSeconds(5), CancellationToken.None))
            Assert.Equal(200000, Drain(warm));

        ThreadPool.GetMaxThreads(out var maxWorkers, out var maxIo);
        ThreadPool.GetMinThreads(out var minWorkers, out _);
        var cap = Math.Max(minWorkers, Environment.ProcessorCount);
        Assert.True(ThreadPool.SetMaxThreads(cap, maxIo), "the pool cannot be capped here");
        var release = new ManualResetEventSlim();
        var (started, ended, hogs) = (0, 0, cap + 4);
        try
        {
            for (var i = 0; i < hogs; i++)
            {
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    Interlocked.Increment(ref started);
                    release.Wait();
                    Interlocked.Increment(ref ended);
                });
            }
            // Full: as many threads as the cap allows (this test's own may be one of them), and hogs still queued.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) > 0 && ThreadPool.ThreadCount >= cap && ThreadPool.PendingWorkItemCount > 0,
                TimeSpan.FromSeconds(10)), "the pool did not fill");

            long received = -1;
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    using var response = HttpTransport.Shared.Open(url, Connect, TimeSpan.FromSeconds(5), CancellationToken.None);
                    received = Drain(response);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }) { IsBackground = true, Name = "download worker" };
            worker.Start();
            var finished = worker.Join(TimeSpan.FromSeconds(10));
            release.Set();
            worker.Join(TimeSpan.FromSeconds(30));

            Assert.True(finished, $"the request waited for a pool thread (connections {server.Connections}, received {received}, {failure})");
            Assert.Null(failure);
            Assert.Equal(200000, received);
            Assert.Equal(1, server.Connections);
        }
        finally
        {
            release.Set();
            ThreadPool.SetMaxThreads(maxWorkers, maxIo);
            SpinWait.SpinUntil(() => Volatile.Read(ref ended) == hogs, TimeSpan.FromSeconds(30));
            release.Dispose();
        }
    }

    static long Drain(HttpTransportResponse response)
    {
        var chunk = new byte[4096];
        long total = 0;
        int n;
        while ((n = response.Body.Read(chunk, 0, chunk.Length)) > 0)
            total += n;
        return total;
    }
}
