namespace Corvana.ContentTool;

/// <summary>The content tool's command line: one verb, then its options.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintUsage();
            return args.Length == 0 ? 2 : 0;
        }
        string verb = args[0];
        string[] rest = args[1..];
        try
        {
            return verb switch
            {
                "dataset" => TrackingCommands.Dataset(rest),
                "track" => TrackingCommands.Track(rest),
                "build" => ContentCommands.Build(rest),
                "publish" => ContentCommands.Publish(rest),
                "nginx-config" => NginxConfig.Command(rest),
                _ => Unknown(verb),
            };
        }
        catch (ToolException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int Unknown(string verb)
    {
        Console.Error.WriteLine($"error: unknown command \"{verb}\".");
        PrintUsage();
        return 2;
    }

    private static void PrintUsage()
    {
        Console.Error.WriteLine("""
            Usage: dotnet run --project src/ContentTool -- COMMAND [options]
              dataset --out FILE --width METRES IMAGE...   compile target images into a tracking dataset
              track --dataset FILE --input DIR_OR_VIDEO    run the tracker over frames, one JSON line per target seen
              build [options]                              build the sample edition from content/
              publish [options]                            publish a built edition into a server's data folder (or --database DB --buckets DIR)
              nginx-config [options]                       an nginx configuration: load balancer for server instances, static storage host
            """);
    }
}

/// <summary>A failure the tool reports as one clear line and a non-zero exit.</summary>
public sealed class ToolException(string message) : Exception(message);
