using System.Runtime.InteropServices;

namespace Quillmere.Tools;

/// <summary>A development server's own process: its log lines, its start and how a signal stops it.</summary>
internal static class ServerProcess
{
    /// <summary>Writes a line to the console after the time of day.</summary>
    public static void Log(string line) => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + line);

    /// <summary>
    /// Starts the server and waits until it stops by itself or on SIGTERM (kill, a script's exit trap) or SIGINT
    /// (Ctrl+C), then stops it in order. The exit code: 0 once stopped, 1 where it cannot listen.
    /// </summary>
    /// <param name="cannotListen">Whether an exception from the start says the server cannot listen (a taken port).</param>
    public static int Run(Action start, Action stop, CancellationToken stopping, Func<Exception, bool> cannotListen)
    {
        using var signalled = new CancellationTokenSource();
        var signal = "";
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            signal = context.Signal.ToString();
            signalled.Cancel();
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        try
        {
            start();
        }
        catch (Exception e) when (cannotListen(e))
        {
            Console.Error.WriteLine("cannot listen: " + e.Message);
            return 1;
        }
        WaitHandle.WaitAny([stopping.WaitHandle, signalled.Token.WaitHandle]);
        if (signalled.IsCancellationRequested) Log("stopping on " + signal);
        stop();
        Log("stopped");
        return 0;
    }
}
