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
            case "serve": return ServeCommand.Run(rest, Console.Out);
            case "bots": return BotsCommand.Run(rest, Console.Out);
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
        Console.WriteLine("  play [--seconds S] [--seed N]     quick play from the lobby into a room's map on the embedded service, headless (default command)");
        Console.WriteLine("  serve [--port N] [--bind ADDR]    serve the networking service over UDP (default 127.0.0.1:5055)");
        Console.WriteLine("  bots --clients N --rooms R --seconds S [--server HOST:PORT | --self-host]");
        Console.WriteLine("                                    run headless bot players over UDP and report arrived, lost and late");
    }
}
