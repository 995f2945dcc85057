namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "play";
        var rest = args.Skip(1).ToArray();
        switch (command)
        {
            case "play": return PlayCommand.Run(rest, Console.Out);
            case "help": case "--help": case "-h": PrintHelp(); return 0;
            default:
                Console.Error.WriteLine($"unknown command \"{command}\"");
                PrintHelp();
                return 2;
        }
    }

    private static void PrintHelp()
    {
        Console.WriteLine("usage: fps [command] [options]");
        Console.WriteLine("  play [--seconds S] [--seed N]     run the game headless on the embedded defaults (default command)");
    }
}
