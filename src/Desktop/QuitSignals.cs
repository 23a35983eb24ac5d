using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// SIGINT and SIGTERM ask for the same quit as closing the window: the signal's handler only
/// notes it, and the frame loop asks for the quit on the main thread. The run then exits with
/// the shell's code for the signal (128 + its number); a second signal while the first is
/// being served ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private const int SignalExitBase = 128;
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;
    private int _requested;

    /// <summary>Listens for both signals where the system has them; elsewhere nothing is listened for.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        if (!OperatingSystem.IsAndroid() && !OperatingSystem.IsBrowser() && !OperatingSystem.IsIOS() && !OperatingSystem.IsTvOS())
        {
            foreach (PosixSignal signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
            {
                try
                {
                    signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not on this system: that signal keeps its default.
                }
            }
        }
        return signals;
    }

    /// <summary>The exit code the run ends with because of a signal; null when none came.</summary>
    public int? ExitCode => Volatile.Read(ref _received) is int number and > 0 ? SignalExitBase + number : null;

    /// <summary>True once for a received signal: the caller asks the loop to quit.</summary>
    public bool TakeQuitRequest() => Volatile.Read(ref _received) != 0 && Interlocked.Exchange(ref _requested, 1) == 0;

    /// <summary>Signal number as the shell counts it.</summary>
    internal static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => SigInt,
        PosixSignal.SIGTERM => SigTerm,
        _ => 0,
    };

    private void OnSignal(PosixSignalContext context)
    {
        int number = Number(context.Signal);
        if (number == 0) return;
        // The default would end the process without its quit path.
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _received, number, 0) != 0)
        {
            // Asked twice: the user wants out now.
            Environment.Exit(SignalExitBase + number);
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
