using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Corvana.ContentTool;

/// <summary>
/// Makes the generated media: pictures (drawn here), films and tunes (encoded by ffmpeg). Each result is kept in a
/// cache folder under the hash of its recipe, so an unchanged recipe is never made again and a rebuild gives the
/// very same bytes. ffmpeg runs without a shell, with arguments built only from checked numbers and our own paths.
/// Safe to call from several threads at once: each file is made once, however many ask for it.
/// </summary>
public sealed class MediaMaker(MediaSource media, string cacheDir, Action<string> progress)
{
    /// <summary>Bumped when the film or tune recipes change meaning, so cached files are made again.</summary>
    public const int FilmVersion = 2;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string>> _made = new(StringComparer.Ordinal);
    private readonly object _progressGate = new();
    private int _madeCount, _reusedCount;

    public int Made => _madeCount;
    public int Reused => _reusedCount;

    private void Progress(string line)
    {
        lock (_progressGate) progress(line);
    }

    public string Picture(string name)
    {
        var recipe = media.Pictures[name];
        string key = Key("picture", Pictures.Version, recipe);
        return Cached(key, Pictures.ExtensionFor(recipe.Style), $"picture {name}", path => File.WriteAllBytes(path, Pictures.Render(recipe)));
    }

    public string Film(string name)
    {
        var recipe = media.Films[name];
        string picture = Picture(recipe.Picture);
        string key = Key("film", FilmVersion, new { recipe, picture = HashFile(picture) });
        return Cached(key, ".mp4", $"film {name}", path => EncodeFilm(recipe, picture, path));
    }

    public string Tune(string name)
    {
        var recipe = media.Tunes[name];
        string key = Key("tune", FilmVersion, recipe);
        return Cached(key, ".mp3", $"tune {name}", path => EncodeTune(recipe, path));
    }

    /// <summary>A tracking dataset of the targets (each a picture recipe printed at a width in metres).</summary>
    public string Dataset(string label, IReadOnlyList<TargetSource> targets)
    {
        var pictures = targets.Select(t => (t.Name, t.Width, Path: Picture(t.Picture))).ToList();
        string key = Key("dataset", Corvana.Tracking.DatasetFile.FormatVersion,
            new
            {
                compiler = new { Corvana.Tracking.DatasetCompiler.ReferenceSize, Corvana.Tracking.DatasetCompiler.FrontalFeatures, Corvana.Tracking.DatasetCompiler.ViewFeatures },
                targets = pictures.Select(p => new { p.Name, p.Width, picture = HashFile(p.Path) }),
            });
        return Cached(key, ".dataset", $"dataset {label}", path =>
        {
            var compiled = new List<Corvana.Tracking.DatasetTarget>();
            foreach (var (name, width, picture) in pictures)
            {
                Corvana.Tracking.DatasetTarget target;
                try { target = Corvana.Tracking.DatasetCompiler.Compile(name, width, picture); }
                catch (Corvana.Tracking.DatasetFormatException ex) { throw new ToolException($"target {name}: {ex.Message}"); }
                Progress($"target {name}: {target.Quality}");
                compiled.Add(target);
            }
            Corvana.Tracking.DatasetFile.Write(new Corvana.Tracking.TrackingDataset(compiled), path);
        });
    }

    /// <summary>The file a recipe name makes, whichever table it is in.</summary>
    public string Any(string name) =>
        media.Pictures.ContainsKey(name) ? Picture(name) :
        media.Films.ContainsKey(name) ? Film(name) :
        media.Tunes.ContainsKey(name) ? Tune(name) :
        throw new ToolException($"no recipe \"{name}\".");

    private string Cached(string key, string extension, string label, Action<string> make) =>
        _made.GetOrAdd(key + extension, _ => new Lazy<string>(() => Make(key, extension, label, make))).Value;

    private string Make(string key, string extension, string label, Action<string> make)
    {
        Directory.CreateDirectory(cacheDir);
        string path = Path.Combine(cacheDir, key + extension);
        if (File.Exists(path))
        {
            Interlocked.Increment(ref _reusedCount);
            return path;
        }
        Progress($"making {label}");
        string temp = path + ".partial-" + Guid.NewGuid().ToString("N")[..8] + extension;
        var sw = Stopwatch.StartNew();
        try
        {
            make(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        Interlocked.Increment(ref _madeCount);
        Progress($"made {label} ({new FileInfo(path).Length / 1024} KiB, {sw.Elapsed.TotalSeconds:0.0} s)");
        return path;
    }

    private static string Key(string kind, int version, object recipe) =>
        kind + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{kind}/{version}/" + JsonSerializer.Serialize(recipe))))[..20];

    public static string HashFile(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The font the frame numbers of "timecode" films are drawn in (Debian's fonts-dejavu-core).</summary>
    public const string TimecodeFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static void EncodeFilm(FilmRecipe r, string picture, string output)
    {
        int w = r.Width, h = r.Height, fps = r.FramesPerSecond, frames = (int)Math.Round(r.Seconds * fps);
        string s = N(r.Seconds), fadeOut = N(Math.Max(0, r.Seconds - 0.5));
        // The picture slowly zooms in while its colours drift, like a poster breathing.
        string zoom = $"scale={w * 2}:{h * 2}:flags=bicubic:force_original_aspect_ratio=increase,crop={w * 2}:{h * 2},zoompan=z='1+0.12*on/{frames}':x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':d=1:s={w}x{h}:fps={fps}," +
                      $"hue=h='25*sin(2*PI*t/{s})':s='1+0.25*sin(2*PI*t/{s})'";
        // colours were checked as "#RRGGBB" when the sources were read
        string border = r.Border is { } b ? $",drawbox=x=0:y=0:w=iw:h=ih:t={Math.Max(4, w / 16)}:color=0x{b[1..]}" : "";
        string tint = r.Tint is { } c ? $",drawbox=x=0:y=0:w=iw:h=ih:t=fill:color=0x{c[1..]}@0.55" : "";
        string video = r.Style switch
        {
            "poster" => $"[0:v]{zoom},fade=t=in:st=0:d=0.5,fade=t=out:st={fadeOut}:d=0.5{border},format=yuv420p[v]",
            // Picture on top, its matte (white = visible) below: a dancer-shaped disc that breathes.
            "transparent" => $"[0:v]{zoom}{tint},format=yuv420p[top];" +
                             $"color=c=black:s={w}x{h}:r={fps}:d={s},format=gray," +
                             $"geq=lum='255*lt(hypot(X-W/2\\,(Y-H*0.55)*1.25)\\,W*0.34+W*0.05*sin(2*PI*T*2/{s}))',format=yuv420p[matte];" +
                             "[top][matte]vstack=inputs=2[v]",
            // Cells of a game of life swarm over the poster.
            "show" => $"[0:v]{zoom},format=yuv420p[bg];" +
                      $"life=s={w / 4}x{h / 4}:rate={fps}:ratio=0.12:seed=7:mold=8:life_color=#9cff2e:death_color=#000000:mold_color=#203a10," +
                      $"scale={w}:{h}:flags=neighbor,format=yuv420p[cells];" +
                      "[bg][cells]blend=all_mode=screen,format=yuv420p[v]",
            // Blurred and dimmed once, then only its brightness and hue drift: long films stay small and quick to make.
            "backdrop" => $"[0:v]scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h},gblur=sigma={N(Math.Max(2, w / 30.0))},format=yuv420p," +
                          $"loop=loop={frames - 1}:size=1:start=0,setpts=N/{fps}/TB," +
                          $"eq=brightness='-0.22+0.07*sin(2*PI*t/12)':eval=frame,hue=h='40*sin(2*PI*t/30)',format=yuv420p[v]",
            // The poster breathing, with the number of each frame written on it (what a film-driven show counts).
            "timecode" => $"[0:v]{zoom},drawbox=x=0:y=ih*0.78:w=iw:h=ih*0.14:color=black@0.55:t=fill," +
                          $"drawtext=fontfile={TimecodeFont}:text='frame %{{frame_num}}':fontcolor=white:fontsize={Math.Max(10, h / 14)}:x=(w-text_w)/2:y=h*0.85-text_h/2,format=yuv420p[v]",
            _ => throw new ToolException($"unknown film style \"{r.Style}\"."),
        };
        bool sound = r.Tone > 0;
        string audio = $"sine=frequency={N(r.Tone)}:sample_rate=44100:duration={s},volume=0.25,afade=t=in:d=0.3,afade=t=out:st={fadeOut}:d=0.5[a]";
        var args = new List<string>();
        if (r.Style == "backdrop") args.AddRange(["-i", picture]);
        else args.AddRange(["-loop", "1", "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-t", s, "-i", picture]);
        args.AddRange(["-filter_complex", sound ? video + ";" + audio : video, "-map", "[v]"]);
        if (sound) args.AddRange(["-map", "[a]"]);
        args.AddRange(["-t", s, "-r", fps.ToString(CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "veryfast", "-crf", r.Style == "backdrop" ? "32" : "30", "-threads", "1",
            "-g", (r.Style == "backdrop" ? fps * 10 : fps).ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p"]);
        if (sound) args.AddRange(["-c:a", "aac", "-b:a", "64k"]);
        args.AddRange(["-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact"]);
        if (sound) args.AddRange(["-flags:a", "+bitexact"]);
        args.AddRange(["-f", "mp4", output]);
        RunFfmpeg([.. args]);
    }

    private static void EncodeTune(TuneRecipe r, string output)
    {
        // The notes in turn, each struck and fading, over a soft fifth below.
        double seg = r.Seconds / r.Notes.Count;
        string freq = N(r.Notes[^1]);
        for (int i = r.Notes.Count - 2; i >= 0; i--)
            freq = $"if(lt(t\\,{N(seg * (i + 1))})\\,{N(r.Notes[i])}\\,{freq})";
        string expr = $"0.35*sin(2*PI*({freq})*t)*exp(-2.5*mod(t\\,{N(seg)}))+0.08*sin(2*PI*{N(r.Notes[0] / 1.5)}*t)";
        RunFfmpeg([
            "-f", "lavfi", "-i", $"aevalsrc={expr}:s=44100:d={N(r.Seconds)}",
            "-c:a", "libmp3lame", "-b:a", "96k", "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact",
            "-f", "mp3", output]);
    }

    private static void RunFfmpeg(string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-loglevel", "error", "-y"]) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new ToolException("could not start ffmpeg."); }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new ToolException("ffmpeg is not installed (run scripts/setup-deps.sh, or apt-get install ffmpeg).");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ToolException($"ffmpeg failed (exit code {p.ExitCode}): {err.Result.Trim()}");
        }
    }
}
