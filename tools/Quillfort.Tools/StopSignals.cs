using System.Runtime.InteropServices;

namespace Quillfort.Tools;

/// <summary>
/// Turns Ctrl+C and a termination request into a cancellation, so a long-running command stops its servers and
/// children instead of being cut off (the web host would otherwise take the termination request for itself).
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;

    public StopSignals(CancellationTokenSource cancel)
    {
        ArgumentNullException.ThrowIfNull(cancel);
        registrations =
        [
            .. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                cancel.Cancel();
            })),
        ];
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
