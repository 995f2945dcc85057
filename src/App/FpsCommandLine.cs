using System.CommandLine;
using System.CommandLine.Parsing;

namespace App;

/// <summary>
/// The program's command line: one definition of every command and option, so help is generated and a bad
/// value is refused with the same words everywhere. Each command class defines its own options and its
/// action; this class puts them together and decides what a bare `fps` means (play on the defaults).
/// </summary>
public static class FpsCommandLine
{
    /// <summary>Exit code of a command line that could not be parsed.</summary>
    public const int UsageError = 2;

    /// <param name="signals">the process's Ctrl+C and SIGTERM, which `play`, `serve` and `accounts` stop in order on; null: none taken</param>
    public static int Invoke(string[] args, TextWriter output, CancellationToken cancel = default, StopSignals? signals = null)
    {
        // `fps` alone, or `fps --seconds 5`, is the game's main job: play.
        if (args.Length == 0 || (args[0].StartsWith('-') && !IsHelpOrVersion(args[0])))
            args = ["play", .. args];
        var root = Build(output, cancel, signals);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0) return Refuse(parse, output);
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    /// <summary>Runs one command with its own arguments (what `fps command args...` does).</summary>
    public static int Run(string command, string[] args, TextWriter output, CancellationToken cancel = default)
        => Invoke([command, .. args], output, cancel);

    public static RootCommand Build(TextWriter output, CancellationToken cancel, StopSignals? signals = null)
    {
        var root = new RootCommand("Dunmarrow: a headless first-person shooter game system (play, serve the networking service, run bots, serve the account services)")
        {
            PlayCommand.Define(output, signals),
            ServeCommand.Define(output, cancel, signals),
            BotsCommand.Define(output),
            AccountsCommand.Define(output, cancel, signals),
        };
        return root;
    }

    /// <summary>Prints what was wrong and how the command is used, and returns <see cref="UsageError"/>.</summary>
    private static int Refuse(ParseResult parse, TextWriter output)
    {
        foreach (var error in parse.Errors) output.WriteLine(error.Message);
        var command = parse.CommandResult.Command;
        var path = command is RootCommand ? "fps" : "fps " + command.Name;
        var options = string.Join(" ", command.Options.Where(o => !o.Hidden && o.Name is not ("--help" or "--version"))
            .Select(o => o.ValueType == typeof(bool) ? $"[{o.Name}]" : $"[{o.Name} {(o.HelpName ?? "VALUE")}]"));
        output.WriteLine($"usage: {path} {options}".TrimEnd());
        output.WriteLine($"       {path} --help lists the options");
        return UsageError;
    }

    private static bool IsHelpOrVersion(string arg) => arg is "--help" or "-h" or "-?" or "--version";

    /// <summary>Adds a check that the option's value, when given, passes <paramref name="valid"/>.</summary>
    public static Option<T> Require<T>(this Option<T> option, Func<T, bool> valid, string what)
    {
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count == 0) return;
            T value;
            // A value of the wrong type is reported by the parser itself.
            try { value = result.GetValueOrDefault<T>(); }
            catch (InvalidOperationException) { return; }
            if (!valid(value)) result.AddError($"{option.Name} must be {what} (got \"{string.Join(" ", result.Tokens.Select(t => t.Value))}\")");
        });
        return option;
    }
}
