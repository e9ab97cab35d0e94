using System.Reflection;
using System.Text;

namespace Corvana.Engine;

/// <summary>A bad command line: one line that says what is wrong (the caller prints the usage after it).</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>One option of a command line: a flag (no value) or an option with a value.</summary>
public sealed class CommandOption
{
    /// <summary>The long name without dashes ("data" for "--data").</summary>
    public required string Name { get; init; }
    /// <summary>What the value is called in the usage ("DIR"); null for a flag.</summary>
    public string? Value { get; init; }
    public required string Help { get; init; }
    /// <summary>Checks a value: returns a one-line reason when it is wrong, null when it is fine.</summary>
    public Func<string, string?>? Check { get; init; }

    public bool IsFlag => Value == null;

    public static CommandOption Flag(string name, string help) => new() { Name = name, Help = help };

    public static CommandOption With(string name, string value, string help, Func<string, string?>? check = null) =>
        new() { Name = name, Value = value, Help = help, Check = check };

    /// <summary>A check that accepts one of the given words.</summary>
    public static Func<string, string?> OneOf(string option, params string[] words) => v =>
        words.Contains(v, StringComparer.Ordinal) ? null : $"--{option} takes {Words(words)}, not \"{v}\".";

    /// <summary>A check for a whole number of at least <paramref name="min"/>.</summary>
    public static Func<string, string?> WholeNumber(string option, int min) => v =>
        int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min
            ? null
            : $"--{option} takes a whole number of at least {min}, not \"{v}\".";

    internal static string Words(IReadOnlyList<string> words) =>
        words.Count == 1 ? words[0] : string.Join(", ", words.Take(words.Count - 1)) + " or " + words[^1];
}

/// <summary>What a command line said: option values, flags and plain arguments.</summary>
public sealed class CommandArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];
    public bool Help { get; internal set; }
    public bool Version { get; internal set; }

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;
    public bool Has(string name) => _flags.Contains(name) || _values.ContainsKey(name);
    public IReadOnlyDictionary<string, string> Values => _values;
    public IReadOnlyCollection<string> Flags => _flags;

    internal void Set(string name, string value) => _values[name] = value;
    internal void SetFlag(string name) => _flags.Add(name);
}

/// <summary>
/// The command line of one program or of one command of a program. Every program of the system parses the same way:
/// "--name value" and "--name=value" both work; an unknown option, a missing or unwanted value, an option given twice and
/// a value its check refuses are errors; "--help" or "-h" and "--version" are always understood.
/// </summary>
public sealed class CommandSpec
{
    /// <summary>The program as its user starts it ("Corvana.ContentServer").</summary>
    public required string Program { get; init; }
    /// <summary>The command of a program with several ("build"), or null.</summary>
    public string? Command { get; init; }
    /// <summary>One line under the usage line that says what it does.</summary>
    public string? Summary { get; init; }
    public List<CommandOption> Options { get; init; } = [];
    /// <summary>The name of plain arguments in the usage ("IMAGE..."); null when none are allowed.</summary>
    public string? Arguments { get; init; }
    /// <summary>Lines printed after the options.</summary>
    public string? Footer { get; init; }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="CommandLineException"/> with one readable line.</summary>
    public CommandArgs Parse(IReadOnlyList<string> args)
    {
        var result = new CommandArgs();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help") { result.Help = true; continue; }
            if (a == "--version") { result.Version = true; continue; }
            if (a == "--")
            {
                // Everything after "--" is a plain argument.
                for (i++; i < args.Count; i++) AddPositional(result, args[i]);
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                if (a.Length > 1 && a[0] == '-') throw new CommandLineException($"unknown option \"{a}\".");
                AddPositional(result, a);
                continue;
            }
            string name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            var option = Options.FirstOrDefault(o => o.Name == name)
                ?? throw new CommandLineException($"unknown option \"--{name}\"{Suggestion(name)}.");
            if (!seen.Add(name)) throw new CommandLineException($"--{name} is given more than once.");
            if (option.IsFlag)
            {
                if (inline != null) throw new CommandLineException($"--{name} takes no value.");
                result.SetFlag(name);
                continue;
            }
            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new CommandLineException($"--{name} needs a value ({option.Value}).");
            if (value.Length == 0) throw new CommandLineException($"--{name} needs a value ({option.Value}), not an empty one.");
            if (option.Check?.Invoke(value) is { } reason) throw new CommandLineException(reason);
            result.Set(name, value);
        }
        return result;
    }

    private void AddPositional(CommandArgs result, string value)
    {
        if (Arguments == null) throw new CommandLineException($"unexpected argument \"{value}\".");
        result.Positional.Add(value);
    }

    private string Suggestion(string name)
    {
        // A near miss ("--netwrok") names the option that was probably meant.
        var best = Options.Select(o => (o.Name, Distance: Distance(o.Name, name))).OrderBy(x => x.Distance).FirstOrDefault();
        return best.Name != null && best.Distance <= Math.Max(1, name.Length / 3) ? $" (did you mean --{best.Name}?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>The usage text: the usage line, the summary and one line per option.</summary>
    public string Usage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(Program);
        if (Command != null) sb.Append(' ').Append(Command);
        sb.Append(" [options]");
        if (Arguments != null) sb.Append(' ').Append(Arguments);
        sb.AppendLine();
        if (Summary != null) sb.AppendLine(Summary);
        sb.AppendLine("Options:");
        var rows = Options.Select(o => (Left: "--" + o.Name + (o.Value != null ? " " + o.Value : ""), o.Help)).ToList();
        rows.Add(("--help, -h", "show this help and exit"));
        rows.Add(("--version", "show the version and exit"));
        int width = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, help) in rows)
        {
            var lines = help.Split('\n');
            sb.Append("  ").Append(left.PadRight(width)).AppendLine(lines[0]);
            foreach (var more in lines.Skip(1)) sb.Append(' ', width + 2).AppendLine(more);
        }
        if (Footer != null) sb.Append(Footer.TrimEnd()).AppendLine();
        return sb.ToString().TrimEnd() + "\n";
    }
}

/// <summary>The handling every program shares: help on stdout (exit 0), version (exit 0), errors on stderr (exit 2).</summary>
public static class CommandLine
{
    /// <summary>The system's version (one version for every program, set in the build).</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var asm = typeof(CommandLine).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>
    /// Parses the command line. Returns null when the program goes on with <paramref name="parsed"/>; otherwise the exit code
    /// after help or the version was printed (0) or the error and the usage were (2).
    /// </summary>
    public static int? Handle(CommandSpec spec, IReadOnlyList<string> args, out CommandArgs parsed, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        try
        {
            parsed = spec.Parse(args);
        }
        catch (CommandLineException ex)
        {
            parsed = new CommandArgs();
            stderr.WriteLine($"error: {ex.Message}");
            stderr.Write(spec.Usage());
            return 2;
        }
        if (parsed.Help)
        {
            stdout.Write(spec.Usage());
            return 0;
        }
        if (parsed.Version)
        {
            stdout.WriteLine($"{spec.Program} {Version}");
            return 0;
        }
        return null;
    }
}
