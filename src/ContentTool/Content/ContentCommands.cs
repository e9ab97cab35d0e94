/*
 * Implements the "build" and "publish" commands: each turns its options into paths and settings,
 * hands the work to EditionBuilder or EditionPublisher, and prints a one-line summary. By default
 * Build writes to the same artifacts/edition folder that Publish reads, so the two can run one
 * after the other without options. Success returns 0, while bad options and failed work leave as
 * exceptions. Progress goes to standard error and the summary to standard output.
 */
using System.Diagnostics;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool;

/// <summary>Building and publishing editions.</summary>
public static class ContentCommands
{
    public const string TokenVariable = "CORVANA_ACCESS_TOKEN";

    /// <summary>
    /// The defaults named in these help texts are worked out separately in Build, so a change to
    /// one needs the same change in the other.
    /// </summary>
    public static readonly CommandSpec BuildSpec = Program.Command("build",
        "Builds an edition (media, packages, manifests, datasets, catalogue rows) from a content folder.",
        [
            CommandOption.With("content", "DIR", "the sources (default: the repository's content/)"),
            CommandOption.With("out", "DIR", "where the edition goes (default: artifacts/edition beside content/)"),
            CommandOption.With("cache", "DIR", "cache of made media, reused by later builds (default: OUT/cache)"),
            CommandOption.With("jobs", "N", "media made at the same time (default: one per processor core)", CommandOption.WholeNumber("jobs", 1)),
        ]);

    public static readonly CommandSpec PublishSpec = Program.Command("publish",
        "Publishes a built edition into a content server's data folder (safe while the server runs).",
        [
            CommandOption.With("edition", "DIR", "the built edition (default: artifacts/edition beside content/)"),
            CommandOption.With("data", "DIR", "the server's data folder (required unless --database and --buckets are given)"),
            CommandOption.With("database", "DB", "write the catalogue rows here instead: sqlite:PATH or postgres:CONNECTION"),
            CommandOption.With("buckets", "DIR", "write the bucket files here, as a plain folder tree a static web server can serve (default: DATA/buckets)"),
        ],
        footer: $"The environment variable {TokenVariable} (32 lower-case hexadecimal characters) replaces the catalogue's access token.");

    /// <summary>build [--content DIR] [--out DIR] [--cache DIR] [--jobs N]</summary>
    public static int Build(CommandArgs o)
    {
        // The option wins, then the folder search; with neither there is nothing to build, and the
        // command stops before writing.
        string content = o.Get("content") ?? SampleEdition.FindContentFolder()
            ?? throw new ToolException("no content folder found; give one with --content DIR.");
        // The edition goes beside the content folder, not inside it: /repo/content gives
        // /repo/artifacts/edition.
        string output = o.Get("out") ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "artifacts", "edition");
        // Parsed without a check here; the WholeNumber check with minimum 1 in BuildSpec belongs
        // to this option.
        int jobs = o.Get("jobs") is { } j ? int.Parse(j, System.Globalization.CultureInfo.InvariantCulture) : Environment.ProcessorCount;
        var sw = Stopwatch.StartNew();
        var sources = EditionSources.Load(content);
        var builder = new EditionBuilder(sources, output, Progress, o.Get("cache")) { Jobs = jobs };
        var edition = builder.Build();
        // Read from the files on disk after the build, so the total covers unchanged files as well
        // as those just written. The keys are paths relative to the buckets folder.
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
    public static int Publish(CommandArgs o)
    {
        string? data = o.Get("data");
        string? database = o.Get("database");
        // An explicit --buckets wins over the folder derived from --data. Without either this
        // stays null, which the next check accepts only if --data was given, and then it cannot be
        // null.
        string? buckets = o.Get("buckets") ?? (data != null ? Path.Combine(Path.GetFullPath(data), ContentServerHost.BucketsFolder) : null);
        // Enough are --data alone, or --database together with --buckets. Giving --data and
        // --database sends the rows to the database and the files to the data folder's buckets.
        // Past this point buckets is set, and data is set whenever database is not, which the "!"
        // marks below depend on.
        if (data == null && (database == null || buckets == null))
            throw new CommandLineException("publish needs --data DIR (the server's data folder), or --database DB with --buckets DIR.");
        string edition = o.Get("edition") ?? Path.Combine(Path.GetDirectoryName(SampleEdition.FindContentFolder() ?? Environment.CurrentDirectory)!, "artifacts", "edition");
        // Null when the variable is not set, and then no replacement token is passed on. A
        // variable set to an empty string fails the length test instead of counting as unset.
        string? token = Environment.GetEnvironmentVariable(TokenVariable);
        if (token != null && (token.Length != 32 || !token.All(c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c))))
            throw new ToolException($"{TokenVariable} must be 32 lower-case hexadecimal characters.");
        // Handed to the publisher as a function, so the publisher decides when the database is
        // opened. Failures of the expected kinds become a ToolException naming the target; others
        // pass through unchanged.
        CatalogueDatabase Open()
        {
            try { return database != null ? CatalogueDatabase.OpenSetting(database) : CatalogueDatabase.Open(data!); }
            catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or InvalidOperationException)
            {
                // A database setting may contain a password, so it goes through Redact before it
                // is shown, here and in the summary below.
                throw new ToolException($"cannot open the database {(database != null ? SqlDialect.Redact(database) : data)}: {e.Message}");
            }
        }
        var result = EditionPublisher.Publish(edition, buckets!, Open, Progress, null, token, CancellationToken.None);
        string where = database != null ? SqlDialect.Redact(database) : Path.GetFullPath(data!);
        Console.WriteLine($"Published {result.Applications} application(s) into {where} (files in {buckets}): {result.Copied} files copied, {result.Unchanged} unchanged.");
        return 0;
    }

    /// <summary>
    /// Kept off standard output so that a script reading it gets only the summary line.
    /// </summary>
    private static void Progress(string line) => Console.Error.WriteLine(line);
}
