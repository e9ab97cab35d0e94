using System.Globalization;

namespace Corvana.Engine;

/// <summary>The command line every host understands.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? DataPath { get; set; }
    public int? Frames { get; set; }
    public string? LogFile { get; set; }
    public NetworkReachability? Network { get; set; }
    public string? Screenshot { get; set; }
    public string? InputScript { get; set; }
    public bool ManualClock { get; set; }

    /// <summary>The options every host understands, in the order the usage lists them.</summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        CommandOption.Flag("headless", "run without a window"),
        CommandOption.With("data", "DIR", "data folder (default: $XDG_DATA_HOME/corvana, else ~/.local/share/corvana)"),
        CommandOption.With("frames", "N", "quit after N frames", CommandOption.WholeNumber("frames", 1)),
        CommandOption.With("log", "FILE", "write the log to FILE as well as the console (default: log.txt in the data folder)"),
        CommandOption.With("log-level", "LEVEL", "the least important lines logged: info (default), warning or error",
            CommandOption.OneOf("log-level", "info", "warning", "error")),
        CommandOption.With("network", "MODE", "pretend the network is none, mobile or wifi", CommandOption.OneOf("network", "none", "mobile", "wifi")),
        CommandOption.Flag("fixed-clock", "step time by exactly 1/60 s per frame (repeatable runs)"),
        CommandOption.With("screenshot", "FILE", "write a PNG of the last frame at exit (window only)"),
        CommandOption.With("input-script", "FILE", "play timed input from FILE"),
    ];

    /// <summary>The least important level logged.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Parses the command line: the host's options plus the program's own (<paramref name="appOptions"/>, which the program
    /// reads from the same parsed command line into its own named settings). Throws <see cref="CommandLineException"/> with
    /// a readable line on bad input.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IEnumerable<CommandOption>? appOptions = null) =>
        From(Spec("Corvana", appOptions).Parse(args));

    /// <summary>The command line of a program built on the host: the host's options, then its own.</summary>
    public static CommandSpec Spec(string program, IEnumerable<CommandOption>? appOptions = null, string? summary = null, string? footer = null) => new()
    {
        Program = program,
        Summary = summary,
        Footer = footer,
        Options = [.. Options, .. appOptions ?? []],
    };

    /// <summary>The host's settings from a parsed command line (the program's own options are left to the program).</summary>
    public static HostOptions From(CommandArgs args)
    {
        return new HostOptions
        {
            Headless = args.Has("headless"),
            DataPath = args.Get("data"),
            Frames = args.Get("frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : null,
            LogFile = args.Get("log"),
            Network = args.Get("network") is { } n ? DeviceServices.ParseNetwork(n) : null,
            Screenshot = args.Get("screenshot"),
            InputScript = args.Get("input-script"),
            ManualClock = args.Has("fixed-clock"),
            LogLevel = args.Get("log-level") switch { "warning" => LogLevel.Warning, "error" => LogLevel.Error, _ => LogLevel.Info },
        };
    }

    public GameOptions ToGameOptions(string appName)
    {
        var clock = ManualClock ? (IClock)new ManualClock(1.0 / 60.0) : new RealClock();
        return new GameOptions
        {
            AppName = appName,
            DataPath = DataPath,
            LogFile = LogFile,
            Network = Network,
            Headless = Headless,
            Clock = clock,
            LogLevel = LogLevel,
        };
    }
}
