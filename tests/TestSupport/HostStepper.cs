using NetService;

namespace TestSupport;

/// <summary>
/// Steps a served host on a thread of its own, as the serve command's loop does, until disposed: the relay passes
/// and time-outs run while the test polls its peers. Disposing more than once is fine, so a test may stop the
/// stepping early and still dispose it on the way out.
/// </summary>
public sealed class HostStepper : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stopping;

    public HostStepper(UdpServiceHost host)
    {
        _thread = new Thread(() =>
        {
            while (!_stopping) { host.Step(); Thread.Sleep(UdpServiceHost.StepMilliseconds); }
        }) { IsBackground = true };
        _thread.Start();
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
