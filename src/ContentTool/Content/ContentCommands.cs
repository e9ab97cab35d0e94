using System.Diagnostics;
using Corvana.ContentServer;

namespace Corvana.ContentTool;

/// <summary>Building and publishing editions.</summary>
public static class ContentCommands
{
    public const string TokenVariable = "CORVANA_ACCESS_TOKEN";

    /// <summary>build [--content DIR] [--out DIR] [--cache DIR]</summary>
    public static int Build(string[] args)
    {
        var o = Options.Parse(args, "content", "out", "cache");
        string content = o.Get("content") ?? SampleEdition.FindContentFolder()
            ?? throw new ToolException("no content folder found; give one with --content DIR.");
        string output = o.Get("out") ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "artifacts", "edition");
        var sw = Stopwatch.StartNew();
        var sources = EditionSources.Load(content);
        var builder = new EditionBuilder(sources, output, Progress, o.Get("cache"));
        var edition = builder.Build();
        long bytes = edition.Files.Keys.Sum(k => new FileInfo(Path.Combine(output, EditionFile.BucketsFolder, k)).Length);
        Console.WriteLine($"Built {edition.Files.Count} files ({bytes / 1024.0 / 1024.0:0.0} MiB) into {output} in {sw.Elapsed.TotalSeconds:0.0} s: " +
                          $"{builder.FilesWritten} written, {builder.FilesUnchanged} unchanged; media {builder.Media.Made} made, {builder.Media.Reused} reused.");
        return 0;
    }

    /// <summary>
    /// publish [--edition DIR] (--data DIR | --database DB --buckets DIR)   (the environment variable
    /// CORVANA_ACCESS_TOKEN replaces the catalogue's token). --database takes sqlite:PATH or postgres:CONNECTION;
    /// --buckets is the folder tree of bucket files (default: the data folder's "buckets").
    /// </summary>
    public static int Publish(string[] args)
    {
        var o = Options.Parse(args, "edition", "data", "database", "buckets");
        string? data = o.Get("data");
        string? database = o.Get("database");
        string? buckets = o.Get("buckets") ?? (data != null ? Path.Combine(Path.GetFullPath(data), ContentServerHost.BucketsFolder) : null);
        if (data == null && (database == null || buckets == null))
            throw new ToolException("publish needs --data DIR (the server's data folder), or --database DB with --buckets DIR.");
        string edition = o.Get("edition") ?? Path.Combine(Path.GetDirectoryName(SampleEdition.FindContentFolder() ?? Environment.CurrentDirectory)!, "artifacts", "edition");
        string? token = Environment.GetEnvironmentVariable(TokenVariable);
        if (token != null && (token.Length != 32 || !token.All(c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c))))
            throw new ToolException($"{TokenVariable} must be 32 lower-case hexadecimal characters.");
        CatalogueDatabase Open()
        {
            try { return database != null ? CatalogueDatabase.OpenSetting(database) : CatalogueDatabase.Open(data!); }
            catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or InvalidOperationException)
            {
                throw new ToolException($"cannot open the database {(database != null ? SqlDialect.Redact(database) : data)}: {e.Message}");
            }
        }
        var result = EditionPublisher.Publish(edition, buckets!, Open, Progress, token);
        string where = database != null ? SqlDialect.Redact(database) : Path.GetFullPath(data!);
        Console.WriteLine($"Published {result.Applications} application(s) into {where} (files in {buckets}): {result.Copied} files copied, {result.Unchanged} unchanged.");
        return 0;
    }

    private static void Progress(string line) => Console.Error.WriteLine(line);

    private sealed class Options
    {
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

        public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

        public static Options Parse(string[] args, params string[] known)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (!a.StartsWith("--", StringComparison.Ordinal) || !known.Contains(a[2..]))
                    throw new ToolException($"unknown option \"{a}\" (known: {string.Join(", ", known.Select(k => "--" + k))}).");
                if (i + 1 >= args.Length) throw new ToolException($"{a} needs a value.");
                o._values[a[2..]] = args[++i];
            }
            return o;
        }
    }
}
