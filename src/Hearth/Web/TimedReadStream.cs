using System.Globalization;

namespace Hearth.Web;

/// <summary>
/// A read-only body stream whose every read gives up after the read time-out. The runtime's response streams have
/// no read time-out of their own: an asynchronous read waits on a timer that is re-armed per call, and a blocking
/// read hands the limit to the connection's socket (see <see cref="ReadGuard"/>).
/// </summary>
internal sealed class TimedReadStream : ReadOnlyBodyStream
{
    readonly Stream inner;
    readonly TimeSpan? limit;
    readonly CancellationToken cancellation;
    CancellationTokenSource timer;

    internal TimedReadStream(Stream inner, TimeSpan? limit, CancellationToken cancellation)
    {
        this.inner = inner;
        // An infinite limit is stored as null, and null means the timer is never armed.
        this.limit = limit == Timeout.InfiniteTimeSpan ? null : limit;
        this.cancellation = cancellation;
        timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
    }

    public override int Read(Span<byte> buffer)
    {
        // A blocking read stays blocking all the way down: the connection's socket stream takes the limit and the
        // token from the guard, so no task is made and no thread waits on one.
        var guard = new ReadGuard(limit, cancellation);
        try
        {
            cancellation.ThrowIfCancellationRequested();
            using (guard.Enter())
                return inner.Read(buffer);
        }
        catch (Exception) when (cancellation.IsCancellationRequested)
        {
            throw new OperationCanceledException(cancellation);
        }
        catch (Exception e) when (guard.TimedOut)
        {
            throw new HttpTransportException(TransportFailure.TimedOut, string.Create(CultureInfo.InvariantCulture, $"No data arrived for {limit!.Value.TotalSeconds:0.###} s"), e);
        }
        catch (Exception e) when (e is not HttpTransportException)
        {
            throw new HttpTransportException(TransportFailure.Error, $"The response broke off: {e.Message}", e);
        }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!timer.TryReset())
        {
            timer.Dispose();
            timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        }
        using var both = cancellationToken.CanBeCanceled
            ? CancellationTokenSource.CreateLinkedTokenSource(timer.Token, cancellationToken)
            : null;
        var token = both?.Token ?? timer.Token;
        if (limit is { } l)
            timer.CancelAfter(l);
        try
        {
            return await inner.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (Exception) when (cancellation.IsCancellationRequested || cancellationToken.IsCancellationRequested)
        {
            throw new OperationCanceledException(cancellation.IsCancellationRequested ? cancellation : cancellationToken);
        }
        catch (Exception e) when (timer.IsCancellationRequested)
        {
            throw new HttpTransportException(TransportFailure.TimedOut, string.Create(CultureInfo.InvariantCulture, $"No data arrived for {limit!.Value.TotalSeconds:0.###} s"), e);
        }
        catch (Exception e) when (e is not HttpTransportException)
        {
            throw new HttpTransportException(TransportFailure.Error, $"The response broke off: {e.Message}", e);
        }
        finally
        {
            if (limit is not null)
                timer.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            timer.Dispose();
        }
        base.Dispose(disposing);
    }
}
