/*
 * Runs each scene script with python3 and compares its output with the repository, byte for byte.
 * The theory gives RunPython a new temporary folder, then looks up every file found there under
 * the same relative path in the committed scene folder. FirstDifference turns a mismatch into a
 * readable line for the failure message. The comparison starts from the written files, so several
 * scripts can share one scene folder.
 */
using System.Diagnostics;
using System.Text;

namespace Corvana.App.Tests;

/// <summary>
/// The shell's scenes and the festival, virus and workshop scenes are written by Python scripts, but the committed JSON is
/// what users run and what the window tests check. Each script, run into an empty folder, must write exactly the committed
/// files, so an edit to one without the other shows up here.
/// </summary>
public class SceneDesignScriptTests
{
    static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test binaries' folder until one holds Corvana.slnx. Parent is null above the
    /// top of the file system, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Corvana.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("src/App/shell/design/main_scene.py", "src/App/scenes")]
    [InlineData("src/App/shell/design/scanner_overlay.py", "src/App/scenes")]
    [InlineData("src/App/shell/design/splash_scene.py", "src/App/scenes")]
    [InlineData("src/App/shell/design/notice_scene.py", "src/App/scenes")]
    [InlineData("scripts/festival_guide_scene.py", "content/scenes")]
    [InlineData("scripts/virus_show_scene.py", "content/scenes")]
    [InlineData("content/workshop/workshop_scene.py", "content/scenes")]
    public void Script_reproduces_its_committed_scene(string script, string sceneFolder)
    {
        string output = Directory.CreateTempSubdirectory("corvana-scene-design-").FullName;
        try
        {
            var run = RunPython(script, output);
            Assert.True(run.ExitCode == 0, $"{script} failed (exit {run.ExitCode}):\n{run.Stderr}{run.Stdout}");

            // Ordinal order makes the first reported mismatch the same on every machine.
            var written = Directory.GetFiles(output, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            // Without this check a script that ignores its output argument would pass, because the
            // loop below would have nothing to compare.
            Assert.True(written.Length > 0, $"{script} wrote nothing into the output folder it was given ({output})");
            foreach (var file in written)
            {
                string relative = Path.GetRelativePath(output, file);
                string committed = Path.Combine(Root, sceneFolder, relative);
                string committedName = $"{sceneFolder}/{relative.Replace('\\', '/')}";
                Assert.True(File.Exists(committed), $"{script} writes {relative}, which is not committed as {committedName}");
                string? difference = FirstDifference(File.ReadAllBytes(committed), File.ReadAllBytes(file));
                Assert.True(difference == null,
                    $"{script} no longer reproduces {committedName} (run `python3 {script}` and review the diff, " +
                    $"or bring the script in line with the committed scene): {difference}");
            }
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>Null when equal; otherwise the first differing line, committed beside written.</summary>
    static string? FirstDifference(byte[] committed, byte[] written)
    {
        // The bytes decide equality; the text is decoded only to describe a difference. Splitting
        // on \n alone keeps any \r in its line, so changed line endings count too.
        if (committed.AsSpan().SequenceEqual(written)) return null;
        string[] a = Encoding.UTF8.GetString(committed).Split('\n'), b = Encoding.UTF8.GetString(written).Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string? x = i < a.Length ? a[i] : null, y = i < b.Length ? b[i] : null;
            if (x != y) return $"line {i + 1} is\n  committed: {Clip(x)}\n  written:   {Clip(y)}";
        }
        // Reached when different bytes decode to the same text, as invalid UTF-8 sequences can
        // when they become replacement characters.
        return $"the bytes differ ({committed.Length} committed, {written.Length} written) though every line matches";
    }

    static string Clip(string? line) => line == null ? "(end of file)" : line.Length <= 300 ? line : line[..300] + "…";

    static (int ExitCode, string Stdout, string Stderr) RunPython(string script, string outputFolder)
    {
        var psi = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        psi.ArgumentList.Add(Path.Combine(Root, script));
        psi.ArgumentList.Add(outputFolder);
        // Keeps Python from leaving __pycache__ folders in the source tree when a script imports a
        // module beside it.
        psi.Environment["PYTHONDONTWRITEBYTECODE"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("python3 did not start (scripts/setup-deps.sh installs it)");
        // Both streams are drained while the script runs. Waiting for the exit first could hang,
        // since a script blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Child processes may hold the pipes open, and the Result reads below wait for both to
            // close, so the whole tree is killed. Exit code -1 then fails the caller's check for
            // 0.
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, stderr.Result + "\n(killed: it did not end within a minute)");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
