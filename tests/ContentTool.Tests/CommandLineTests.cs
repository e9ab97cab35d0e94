/*
 * Runs the content tool as a separate process and checks its exit codes and printed text. A table
 * of cases covers mistakes in the arguments, help and version; further tests check that an
 * oversized picture stops a dataset build before any work, and that the options in the README
 * match the tool's help. ProgramRun starts the tool and captures its output.
 */
using Corvana.Engine;

namespace Corvana.ContentTool.Tests;

/// <summary>The content tool's command line, tried by running the tool.</summary>
public sealed class CommandLineTests
{
    private const string Dll = "Corvana.ContentTool.dll";
    /// <summary>
    /// Used both as the data folder and as the edition folder, so it must not exist. The random
    /// suffix keeps runs apart.
    /// </summary>
    private static readonly string s_missing = Path.Combine(Path.GetTempPath(), "corvana-no-edition-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The exit codes follow one rule: 2 for a mistake in the command line itself, 1 when the
    /// arguments are well formed but the work cannot be done, 0 for help and version. For example,
    /// publish without --data gives 2, while publish with an edition folder that is missing gives
    /// 1.
    /// </summary>
    public static TheoryData<string[], int, string?, string?> Cases => new()
    {
        // arguments, exit code, text on stdout, text on stderr
        { [], 2, null, "error: no command given." },
        { ["bogus"], 2, null, "error: unknown command \"bogus\"." },
        { ["--bogus"], 2, null, "error: unknown option \"--bogus\" (give a command first)." },
        { ["build", "--bogus"], 2, null, "error: unknown option \"--bogus\"." },
        { ["build", "--ouy", "x"], 2, null, "unknown option \"--ouy\" (did you mean --out?)" },
        { ["build", "--out"], 2, null, "error: --out needs a value (DIR)." },
        { ["build", "--jobs=0"], 2, null, "--jobs takes a whole number of at least 1, not \"0\"." },
        { ["dataset", "--width", "foo", "--out", "x.dataset", "a.png"], 2, null, "--width takes a positive number, not \"foo\"." },
        { ["dataset", "--out", "x.dataset", "a.png"], 2, null, "error: dataset needs --width METRES." },
        // A folder given as the dataset file: one clear line before any image is compiled, not a stack trace afterwards.
        { ["dataset", "--width", "0.2", "--out", Path.GetTempPath().TrimEnd('/'), "a.png"], 1, null, $"error: --out {Path.GetTempPath().TrimEnd('/')} is a folder; give the dataset file's name" },
        { ["track", "--fx=abc"], 2, null, "--fx takes a number, not \"abc\"." },
        { ["publish"], 2, null, "error: publish needs --data DIR" },
        { ["publish", "--data=" + s_missing, "--edition=" + s_missing], 1, null, $"error: {s_missing}/edition.json is missing" },
        { ["--help"], 0, "Commands:", null },
        { ["build", "--help"], 0, "Usage: Corvana.ContentTool build [options]", null },
        { ["dataset", "-h"], 0, "Usage: Corvana.ContentTool dataset [options] IMAGE...", null },
        { ["track", "--help"], 0, "--input DIR_OR_VIDEO", null },
        { ["publish", "--help"], 0, "CORVANA_ACCESS_TOKEN", null },
        { ["--version"], 0, "Corvana.ContentTool " + CommandLine.Version, null },
        { ["build", "--version"], 0, "Corvana.ContentTool " + CommandLine.Version, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_line_cases(string[] args, int exit, string? stdout, string? stderr)
    {
        ProgramRun.AssertCase(ProgramRun.Run(Dll, args), exit, stdout, stderr, "Usage: Corvana.ContentTool");
        // The publish case names this path as its data folder. It must fail before creating that
        // folder, so a mistyped edition leaves nothing behind.
        Assert.False(Directory.Exists(s_missing));
    }

    [Fact]
    public void A_dataset_with_a_picture_too_large_for_the_app_stops_before_any_picture_is_compiled()
    {
        string dir = Path.Combine(Path.GetTempPath(), "corvana-dataset-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "poster.png"), huge = Path.Combine(dir, "banner.png"), output = Path.Combine(dir, "targets.dataset");
            WritePicture(good, 320, 240);
            // One pixel over the limit on one side is enough to be refused. The height of 16 keeps
            // the picture small although it is very wide.
            WritePicture(huge, EditionSources.MaxPictureSide + 1, 16);
            // The good picture comes first. If sizes were checked picture by picture during
            // compilation, it would already have been compiled and rated when the large one was
            // refused.
            var run = ProgramRun.Run(Dll, ["dataset", "--width", "0.2", "--out", output, good, huge]);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"error: {huge} is {EditionSources.MaxPictureSide + 1}×16 pixels; pictures can be at most {EditionSources.MaxPictureSide} pixels a side", run.Stderr);
            // Nothing was compiled (the good picture's rating is not printed) and no dataset written.
            Assert.DoesNotContain("poster:", run.Stdout);
            // A dataset left behind by the failed run would also make the existence check after
            // the second run meaningless.
            Assert.False(File.Exists(output));
            // At the limit the picture is taken.
            WritePicture(huge, EditionSources.MaxPictureSide, 16);
            // The same command with only the width reduced by one pixel, so the two runs pin the
            // limit from both sides.
            var ok = ProgramRun.Run(Dll, ["dataset", "--width", "0.2", "--out", output, good, huge]);
            // Passing stderr as the message shows the tool's own error when the exit code is not
            // 0.
            Assert.True(ok.ExitCode == 0, ok.Stderr);
            Assert.Contains("poster:", ok.Stdout);
            Assert.Contains("banner:", ok.Stdout);
            Assert.True(File.Exists(output));
        }
        finally { Directory.Delete(dir, recursive: true); }

        // Draws 60 black rectangles on white so the picture has corners for the dataset compiler
        // to find. The fixed seed gives the same layout on each call with the same size, and an
        // existing file is overwritten.
        static void WritePicture(string path, int width, int height)
        {
            using var bitmap = new SkiaSharp.SKBitmap(width, height);
            // The canvas is disposed before the bitmap is encoded, so drawing is finished by then.
            using (var canvas = new SkiaSharp.SKCanvas(bitmap))
            {
                canvas.Clear(SkiaSharp.SKColors.White);
                var rnd = new Random(3);
                using var paint = new SkiaSharp.SKPaint { Color = SkiaSharp.SKColors.Black };
                for (int i = 0; i < 60; i++) canvas.DrawRect(rnd.Next(width), rnd.Next(height), 4 + rnd.Next(20), 4 + rnd.Next(20), paint);
            }
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
    }

    [Theory]
    [InlineData("dataset")]
    [InlineData("track")]
    public void The_readme_shows_options_that_the_command_has(string command)
    {
        // The README is looked up in the parent of the repository's content folder.
        string readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(SampleBuild.RepositoryContent())!, "README.md"));
        // The space after the command name keeps a longer command with the same beginning from
        // matching. First throws if the README has no such example, which fails the test.
        string line = readme.Split('\n').First(l => l.StartsWith("dotnet run --project src/ContentTool -- " + command + " ", StringComparison.Ordinal));
        string usage = ProgramRun.Run(Dll, [command, "--help"]).Stdout;
        // Only options followed by a placeholder in capitals are compared, such as --width METRES;
        // options with a literal value are skipped. The two leading spaces require the help to
        // show the option with exactly that placeholder.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, @"--[a-z-]+ [A-Z_]+"))
            Assert.Contains("  " + m.Value, usage);
    }
}
