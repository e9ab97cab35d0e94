using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool;

/// <summary>The content tool's command line: one command, then its options.</summary>
public static class Program
{
    public const string Name = "Corvana.ContentTool";

    private static readonly (CommandSpec Spec, Func<CommandArgs, int> Run)[] s_commands =
    [
        (TrackingCommands.DatasetSpec, TrackingCommands.Dataset),
        (TrackingCommands.TrackSpec, TrackingCommands.Track),
        (ContentCommands.BuildSpec, ContentCommands.Build),
        (ContentCommands.PublishSpec, ContentCommands.Publish),
        (NginxConfig.Spec, NginxConfig.Command),
    ];

    /// <summary>One command of this tool: its name, what it does and its options, as its usage shows them.</summary>
    internal static CommandSpec Command(string command, string summary, List<CommandOption> options, string? arguments = null, string? footer = null) =>
        new() { Program = Name, Command = command, Summary = summary, Options = options, Arguments = arguments, Footer = footer };

    public static string Usage =>
        $"Usage: {Name} COMMAND [options]   (from the repository: dotnet run --project src/ContentTool -- COMMAND [options])\n" +
        "Commands:\n" +
        string.Concat(s_commands.Select(c => $"  {c.Spec.Command,-10}{c.Spec.Summary}\n")) +
        $"Options of a command: {Name} COMMAND --help. Also: --help, -h; --version.\n";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("error: no command given.");
            Console.Error.Write(Usage);
            return 2;
        }
        if (args[0] is "-h" or "--help" or "help")
        {
            Console.Write(Usage);
            return 0;
        }
        if (args[0] == "--version")
        {
            Console.WriteLine($"{Name} {CommandLine.Version}");
            return 0;
        }
        var command = s_commands.FirstOrDefault(c => c.Spec.Command == args[0]);
        if (command.Spec == null)
        {
            Console.Error.WriteLine(args[0].StartsWith('-') ? $"error: unknown option \"{args[0]}\" (give a command first)." : $"error: unknown command \"{args[0]}\".");
            Console.Error.Write(Usage);
            return 2;
        }
        if (CommandLine.Handle(command.Spec, args[1..], out var parsed) is int exit) return exit;
        try
        {
            return command.Run(parsed);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.Write(command.Spec.Usage());
            return 2;
        }
        catch (Exception ex) when (ex is ToolException or EditionException)
        {
            // Every line of a long reason carries the mark, so a build that runs the tool shows all of them as errors.
            foreach (var line in ex.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Console.Error.WriteLine($"error: {line}");
            return 1;
        }
    }
}

internal static class CommandArgsExtensions
{
    /// <summary>The value of an option the command cannot do without; without it, a usage error naming it ("track needs --input DIR_OR_VIDEO.").</summary>
    public static string Need(this CommandArgs args, CommandSpec spec, string option) =>
        args.Get(option) ?? throw new CommandLineException($"{spec.Command} needs --{option} {spec.Options.First(o => o.Name == option).Value}.");
}

/// <summary>A failure the tool reports as one clear line and a non-zero exit.</summary>
public sealed class ToolException(string message) : Exception(message);
