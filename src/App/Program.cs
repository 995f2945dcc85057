/*
 * Returns the result of FpsCommandLine.Invoke as the process exit code.
 */
namespace App;

public static class Program
{
    public static int Main(string[] args) => FpsCommandLine.Invoke(args, Console.Out, signals: new StopSignals());
}
