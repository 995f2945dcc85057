using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Ctrl+C and SIGTERM for a command that stops in order on them instead of being ended where it stands.
/// The program makes one; a command listens while it runs: the first signal is taken instead of ending
/// the process and cancels <see cref="Token"/>. A service (`serve`, `accounts`) then shuts down and exits
/// with 0; a run that steps frames (`play`) ends at its next frame (<see cref="ThrowIfStopped"/>), says it
/// was stopped and exits with the code a shell reports for a program that signal ended: 130 for Ctrl+C,
/// 143 for SIGTERM.
/// </summary>
public sealed class StopSignals
{
    private readonly CancellationTokenSource stop = new();
    private int received;

    /// <summary>Cancelled by the first signal once listening.</summary>
    public CancellationToken Token => stop.Token;

    public bool Stopped => stop.IsCancellationRequested;

    /// <summary>The signal that stopped the command, as a user knows it; null while none came.</summary>
    public string? Received => Volatile.Read(ref received) switch
    {
        SigInt => "Ctrl+C",
        SigTerm => "SIGTERM",
        _ => null,
    };

    /// <summary>128 + the signal's number, as a shell reports a program the signal ended.</summary>
    public int ExitCode => 128 + Volatile.Read(ref received);

    private const int SigInt = 2, SigTerm = 15;

    /// <summary>Takes the two signals until disposed (they come on a thread of their own).</summary>
    public IDisposable Listen() => new Listening(
        PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Take(c, SigInt)),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Take(c, SigTerm)));

    private void Take(PosixSignalContext context, int signal)
    {
        // The first signal ends the command cleanly; a second one, while that stop hangs, ends the process as usual.
        context.Cancel = Interlocked.CompareExchange(ref received, signal, 0) == 0;
        stop.Cancel();
    }

    /// <summary>Ends the command's frame loop, wherever it is, once a signal came.</summary>
    public void ThrowIfStopped() => stop.Token.ThrowIfCancellationRequested();

    private sealed class Listening(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
