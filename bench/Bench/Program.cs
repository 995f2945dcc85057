using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Two measurements that drive other processes run outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "udp-load") return UdpLoadRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "serve-child") return UdpLoadRun.ServeChild();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
