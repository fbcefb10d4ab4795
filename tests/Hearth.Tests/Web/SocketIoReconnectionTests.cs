/*
 * Checks how the Socket.IO client retries, against a port where nothing listens at first and
 * against a listener that accepts but never answers. The attempt numbers are read back from the
 * client's own log lines through Tries, which the first test uses both to wait and to check. The
 * tests step the stage to let connection events be delivered, and managers and peers are put in a
 * list that Dispose clears up. The wait between tries is checked on its own as a pure calculation.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Hearth.Frame;
using Hearth.Web;

namespace Hearth.Tests.Web;

/// <summary>How the Socket.IO client keeps trying: without a limit by default, with the usual waits, each try logged once.</summary>
public sealed partial class SocketIoReconnectionTests : IDisposable
{
    readonly LogCapture log = new();
    readonly Stage stage = new();
    readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        foreach (var o in owned)
            o.Dispose();
    }

    [Fact]
    public void By_default_it_tries_past_ten_retries_until_the_server_comes_and_logs_each_try_once()
    {
        var options = new SocketIo.Options
        {
            ReconnectionDelay = TimeSpan.FromMilliseconds(20),
            ReconnectionDelayMax = TimeSpan.FromMilliseconds(40),
        };
        Assert.Null(options.ReconnectionAttempts);
        var port = FreePort();
        var manager = new SocketIo.Manager($"http://127.0.0.1:{port}", options);
        owned.Add(manager);
        var errors = new List<string>();
        var connects = 0;
        manager.Socket.OnError += errors.Add;
        manager.Socket.OnConnect += () => connects++;

        manager.Socket.Connect();
        // Nothing listens on the port yet, so the count can only grow by failed tries; 14 is well
        // past ten.
        StageLoop.StepUntil(stage, () => Tries().Count >= 14);
        owned.Add(new PythonSocketIoPeer(port));
        StageLoop.StepUntil(stage, () => connects == 1);

        Assert.Empty(errors);
        var tries = Tries();
        // The numbers must run 1, 2, 3 and so on in log order, so a try logged twice, skipped or
        // restarted from 1 fails here.
        Assert.Equal(Enumerable.Range(1, tries.Count), tries);
    }

    [Fact]
    public void Disconnect_ends_a_try_under_way_at_once_and_a_connect_after_it_tries_anew()
    {
        // Takes the connection and never answers the handshake: the try would last its whole time-out.
        using var silent = new SilentListener();
        // With a 30 s time-out, the 5 s bound checked below can only be met if Disconnect itself
        // ends the try.
        var manager = new SocketIo.Manager(silent.Url.TrimEnd('/'), new SocketIo.Options { Timeout = TimeSpan.FromSeconds(30) });
        owned.Add(manager);
        var errors = new List<string>();
        var disconnects = new List<string>();
        manager.Socket.OnError += errors.Add;
        manager.Socket.OnDisconnect += disconnects.Add;

        manager.Socket.Connect();
        StageLoop.StepUntil(stage, () => silent.Accepted == 1);
        // One watch covers both steps, so the second reading includes the first.
        var asked = System.Diagnostics.Stopwatch.StartNew();
        manager.Socket.Disconnect();
        StageLoop.StepUntil(stage, () => silent.Closed == 1);
        var dropped = asked.Elapsed;

        manager.Socket.Connect();
        StageLoop.StepUntil(stage, () => silent.Accepted == 2);
        var again = asked.Elapsed;
        manager.Socket.Disconnect();
        StageLoop.StepUntil(stage, () => silent.Closed == 2);
        // Frames for any late report to arrive.
        StageLoop.TryStepUntil(stage, () => errors.Count > 0, TimeSpan.FromSeconds(0.5));

        Assert.InRange(dropped.TotalSeconds, 0, 5);
        Assert.InRange(again.TotalSeconds, 0, 5);
        // A try given up on request counts neither as a failure nor as a lost connection, since
        // none was ever made.
        Assert.Empty(errors);
        Assert.Empty(disconnects);
    }

    /// <summary>
    /// For retry 2 with draw 0.99, the base is 2000 ms and the shift 0.99 × 0.5 × 2000 = 990,
    /// giving 2990. Draws 0.1 and 0.99 lengthen the wait, while 0.2 and 0.8 shorten it: 4000 - 1600
    /// = 2400. The ceiling holds after the shift too: retry 3 with 0.99 would be 5980 and becomes
    /// 5000. Retry 40 shows that a huge doubling still ends at the ceiling.
    /// </summary>
    [Theory]
    // retry, random draw, expected wait in ms (first 1 s, doubling, at most 5 s, moved by up to half of itself)
    [InlineData(1, 0.0, 1000)]
    [InlineData(2, 0.0, 2000)]
    [InlineData(3, 0.0, 4000)]
    [InlineData(4, 0.0, 5000)]
    [InlineData(40, 0.0, 5000)]
    [InlineData(1, 0.1, 1050)]
    [InlineData(1, 0.2, 900)]
    [InlineData(2, 0.99, 2990)]
    [InlineData(3, 0.99, 5000)]
    [InlineData(3, 0.8, 2400)]
    public void The_wait_before_a_retry_doubles_to_five_seconds_and_is_randomised_by_half(int retry, double random, double expectedMs)
    {
        var wait = SocketIo.Socket.Backoff(retry, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), 0.5, random);

        Assert.Equal(expectedMs, wait.TotalMilliseconds, 6);
    }

    List<int> Tries() =>
        log.Lines.Select(l => TryLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();

    /// <summary>
    /// Port 0 lets the system choose. The probe is closed on return, so connections to the port are
    /// refused until a peer is started there.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Anchored at the start and ended by the comma, so the group holds the complete try number.
    /// </summary>
    [GeneratedRegex(@"^SocketIo: connecting to http://127\.0\.0\.1:\d+ again, try (\d+),")]
    private static partial Regex TryLine();
}
