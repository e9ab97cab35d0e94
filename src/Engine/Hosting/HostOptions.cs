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

    /// <summary>Options the host did not know, for the app (name without dashes → value or "true").</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    public const string Usage = """
        Options:
          --headless           run without a window
          --data DIR           data folder (default: the user's XDG data folder)
          --frames N           quit after N frames
          --log FILE           also write the log to FILE (default: log.txt in the data folder)
          --network MODE       pretend the network is none, mobile or wifi
          --screenshot FILE    write a screenshot at exit (window only)
          --input-script FILE  timed input events (window only)
          --fixed-clock        step time by exactly 1/60 s per frame (deterministic)
        """;

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IReadOnlySet<string>? appFlags = null)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data": o.DataPath = Next(); break;
                case "--frames":
                    string n = Next();
                    o.Frames = int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0
                        ? f
                        : throw new ArgumentException($"--frames takes a positive whole number, not \"{n}\".");
                    break;
                case "--log": o.LogFile = Next(); break;
                case "--network": o.Network = DeviceServices.ParseNetwork(Next()); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--input-script": o.InputScript = Next(); break;
                case "--fixed-clock": o.ManualClock = true; break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3) throw new ArgumentException($"Unknown argument \"{a}\".");
                    string key = a[2..];
                    if (appFlags != null && appFlags.Contains(key)) o.Extra[key] = "true";
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.Extra[key] = args[++i];
                    else o.Extra[key] = "true";
                    break;
            }
        }
        return o;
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
        };
    }
}
