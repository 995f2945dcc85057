/*
 * Picks what the bench executable runs from its first argument, matched exactly and
 * case-sensitively: a named run gets the remaining arguments and supplies the exit code, and
 * anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The measurements that drive other processes run outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "udp-load") return UdpLoadRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "serve-child") return UdpLoadRun.ServeChild(args[1..]);
        if (args.Length > 0 && args[0] == "lossy-delivery") return LossyDeliveryRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "paced-call") return PacedCallRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "served-rtt") return ServedRoundTripRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "removal-flood") return KeptCallsRemovalFloodRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "join-churn") return JoinChurnRun.Run(args[1..]);
        // ServedRoundTripRun and PacedCallRun pass these child names to ChildService.Drive, so a
        // rename here must be made there too.
        if (args.Length > 0 && args[0] == "echo-child") return ServedRoundTripRun.EchoChild();
        if (args.Length > 0 && args[0] == "served-child") return ServedRoundTripRun.ServedChild();
        if (args.Length > 0 && args[0] == "polled-serve-child") return ServedRoundTripRun.PolledServeChild();
        if (args.Length > 0 && args[0] == "survival") return SurvivalBenchmarks.Quick(args[1..]);
        // `offline 50` hands Quick just "50", so one enemy count is measured; a bare `offline`
        // hands it an empty array and it falls back to 50 and 200.
        if (args.Length > 0 && args[0] == "offline") return OfflineMatchBenchmarks.Quick(args[1..]);
        if (args.Length > 0 && args[0] == "paths") return LargeMapPathsRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "kept-states") return KeptStateBurstBenchmarks.Quick(args[1..]);
        // Gets the arguments whole, since here the first one is BenchmarkDotNet's own.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
