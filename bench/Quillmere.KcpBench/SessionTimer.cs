namespace Quillmere.KcpBench;

/// <summary>The network manager's timer thread without the manager: waits the step, then calls the session's Update, until disposed.</summary>
internal sealed class SessionTimer : IDisposable
{
    private readonly ManualResetEventSlim stop = new(false);
    private readonly Thread thread;

    public SessionTimer(SocketClient session, int stepMs)
    {
        // The same loop as NetworkManager's timer thread: the first Update comes one step after the start.
        thread = new Thread(() =>
        {
            while (!stop.Wait(stepMs)) session.Update();
        }) { IsBackground = true, Name = "kcp bench session timer" };
        thread.Start();
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }
}
