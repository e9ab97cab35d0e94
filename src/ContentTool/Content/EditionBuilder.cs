/*
 * Turns loaded sources into an edition folder: bucket files plus an edition.json that lists them
 * with their hashes. Build first makes all media in parallel, then walks applications, contents
 * and projects one at a time, writing packages and files. Each bucket file goes through Put, which
 * records its path and hash in the shared _files map. That map then supplies the file list in
 * edition.json and tells RemoveStale what to keep, so a file written to the buckets by another way
 * would be deleted at the end of the build.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool;

/// <summary>
/// Builds an edition from the sources: pictures, films and tunes; one content package per project scene plus the
/// shared packages; the package manifest of each content version; cover images, printable targets, tracking datasets and the
/// loose files laid out as template/scene/kind/name; and edition.json with the catalogue rows and file hashes.
/// Files whose bytes did not change are not touched, so a rebuild without changes changes nothing.
/// </summary>
public sealed class EditionBuilder
{
    /// <summary>
    /// Used twice in a manifest's path, as folder and as file name: a content folder "v3/" gives
    /// "v3/Android/Android". Packages lie beside it under their own names.
    /// </summary>
    public const string Platform = "Android";
    public const string DatasetFileType = "Dataset";

    private readonly EditionSources _src;
    private readonly string _out;
    private readonly Action<string> _progress;
    private readonly MediaMaker _media;
    /// <summary>
    /// Filled only by Put. Keys start with the application's bucket and use forward slashes, and
    /// RemoveStale looks files up in that same form.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal); // bucket-relative path -> sha256
    /// <summary>
    /// Counts bucket files only; edition.json is written without passing through Put.
    /// </summary>
    private int _written;

    /// <summary>Media made at the same time (films, tunes, pictures, datasets); 1 makes them one after another.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    public int FilesWritten => _written;
    /// <summary>
    /// Cannot go below zero, because Put raises _written at most once for each path in _files.
    /// </summary>
    public int FilesUnchanged => _files.Count - _written;
    public MediaMaker Media => _media;

    public EditionBuilder(EditionSources sources, string outDir, Action<string> progress, string? cacheDir = null)
    {
        _src = sources;
        _out = Path.GetFullPath(outDir);
        _progress = progress;
        // The default cache lies in the output folder but outside the bucket tree, which is the
        // only part RemoveStale cleans.
        _media = new MediaMaker(sources.Media, cacheDir ?? Path.Combine(_out, "cache"), progress);
    }

    /// <summary>
    /// _files and _written are not reset here, so use a new builder for each build.
    /// </summary>
    public EditionFile Build()
    {
        PrepareMedia();
        var edition = new EditionFile();
        // One step per project and one for the content's manifest: a content with three projects
        // counts four.
        int steps = _src.Catalogue.Applications.Sum(a => a.Contents.Sum(c => c.Projects.Count + 1));
        int step = 0;
        foreach (var app in _src.Catalogue.Applications)
        {
            var eapp = app.CopyAs<EditionApp>();
            eapp.BundleId = app.BundleId;
            // Lower-cased to match the form of the hashes that Put produces.
            eapp.AccessTokenSha256 = app.AccessTokenSha256.ToLowerInvariant();
            foreach (var content in app.Contents)
            {
                var econtent = new EditionContent
                {
                    Content = new ContentRecord
                    {
                        Id = content.Id, Versionnumber = content.Versionnumber, Folder = content.Folder, AppId = app.Id,
                        CreatedAt = content.CreatedAt, UpdatedAt = content.UpdatedAt, Changelog = content.Changelog,
                    },
                };
                // One manifest per content version. It collects the shared packages first, then
                // each scene's package from BuildProject, so it can only be stored after the
                // project loop.
                var manifest = new ManifestWriter();
                foreach (var (name, package) in content.Packages)
                {
                    var writer = new PackageWriter(name);
                    foreach (var a in package.Assets) AddAsset(writer, a);
                    var info = WritePackage(app, content, writer);
                    // The entry needs the package's hash, which is known only once the package has
                    // been written.
                    manifest.Add(info, package.Dependencies);
                    econtent.Packages.Add(new EditionPackage { Name = name, Hash = info.Hash, Dependencies = package.Dependencies, Size = info.Size });
                }
                foreach (var p in content.Projects)
                {
                    _progress($"[{++step}/{steps}] {app.Name} content {content.Id}: project {p.Id} {p.Name}");
                    econtent.Projects.Add(BuildProject(app, content, p, manifest, econtent));
                }
                _progress($"[{++step}/{steps}] {app.Name} content {content.Id}: package manifest");
                // A content without a folder stores neither packages nor manifest, though its
                // packages are still built and listed with hash and size. The folder is joined
                // without a separator, so it has to end in "/".
                if (content.Folder.Length > 0)
                    Put(app, content.Folder + Platform + "/" + Platform, manifest.ToBytes(Platform));
                eapp.Contents.Add(econtent);
            }
            edition.Applications.Add(eapp);
        }
        foreach (var (path, hash) in _files) edition.Files[path] = hash;
        // Must come after the last Put, since whatever is not in _files by now is deleted.
        RemoveStale();
        // Written last, so a new edition.json appears only when the files it lists are in place. A
        // build that fails earlier leaves the previous one as it was.
        WriteIfChanged(Path.Combine(_out, EditionFile.FileName),
            JsonSerializer.SerializeToUtf8Bytes(edition, new JsonSerializerOptions { WriteIndented = true }));
        return edition;
    }

    /// <summary>
    /// Makes every medium the sources use, <see cref="Jobs"/> at a time, longest first (films, then datasets, tunes and
    /// pictures), so the build that follows finds them all made. Whatever recipes media.json holds, only used ones are made.
    /// </summary>
    private void PrepareMedia()
    {
        var media = _src.Media;
        // A set, so a medium shared by several packages or projects becomes one job and is not
        // made twice at once.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var datasets = new List<(string Label, List<TargetSource> Targets)>();
        foreach (var content in _src.Catalogue.Applications.SelectMany(a => a.Contents))
        {
            foreach (var package in content.Packages.Values)
                foreach (var a in package.Assets) if (a.Media != null) used.Add(a.Media);
            foreach (var p in content.Projects)
            {
                if (p.Cover != null) used.Add(p.Cover);
                foreach (var t in p.Targets) used.Add(t.Picture);
                foreach (var a in p.Assets) if (a.Media != null) used.Add(a.Media);
                foreach (var f in p.Files) if (f.Media != null) used.Add(f.Media);
                if (p.Targets.Count > 0) datasets.Add((p.Scene, p.Targets));
            }
        }
        var jobs = new List<(int Order, Action Make)>();
        foreach (var name in used)
        {
            // Films get 0, datasets 1 (added below), tunes 2 and everything else 3. A name that is
            // neither film nor tune is ranked with the pictures, and any error for an unknown name
            // is left to the media maker.
            int order = media.Films.ContainsKey(name) ? 0 : media.Tunes.ContainsKey(name) ? 2 : 3;
            jobs.Add((order, () => _media.Any(name)));
        }
        foreach (var (label, targets) in datasets) jobs.Add((1, () => _media.Dataset(label, targets)));
        // This order is a matter of speed, not a dependency. Jobs overlap, and datasets come
        // before the pictures, so no job may count on another having finished.
        var ordered = jobs.OrderBy(j => j.Order).Select(j => j.Make).ToList();
        try
        {
            // The jobs call the one MediaMaker from several threads at once. Max keeps the limit
            // valid: Jobs = 0 would make ParallelOptions throw, and -1 would mean no limit.
            Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Jobs) }, make => make());
        }
        catch (AggregateException ex)
        {
            // Several jobs can fail together. A ToolException is preferred over other errors, and
            // rethrowing it through ExceptionDispatchInfo keeps its stack trace, so callers see
            // the plain exception and not an AggregateException.
            var first = ex.Flatten().InnerExceptions.FirstOrDefault(e => e is ToolException) ?? ex.Flatten().InnerExceptions[0];
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }

    /// <summary>
    /// Stores the project's files, adds its scene package to the caller's manifest and econtent,
    /// and returns the catalogue record. The record's URLs are relative to the bucket, while the
    /// keys in _files include it.
    /// </summary>
    private ProjectRecord BuildProject(AppSource app, ContentSource content, ProjectSource p, ManifestWriter manifest, EditionContent econtent)
    {
        var record = new ProjectRecord
        {
            Id = p.Id, Name = p.Name, SceneName = p.Scene, Status = p.Status, Highlighted = p.Highlighted,
            InfoText = p.InfoText, ScanText = p.ScanText, TemplateName = p.Template, TemplateId = p.TemplateId,
        };
        if (p.Cover != null)
        {
            string ext = Pictures.ExtensionFor(_src.Media.Pictures[p.Cover].Style);
            // Named after the scene, not the picture: scene "Forest" gives "covers/forest" plus
            // the extension. Two projects of one application whose scenes share that name must
            // share the cover too, or Put refuses the second.
            record.ImageUrl = "covers/" + p.Scene.ToLowerInvariant() + ext;
            record.ImageSha256 = PutFile(app, record.ImageUrl, _media.Picture(p.Cover));
        }
        // Printable targets, and the tracking dataset compiled from them.
        foreach (var t in p.Targets)
        {
            string picture = _media.Picture(t.Picture);
            // The name comes from the target and the extension from the made picture. Projects may
            // share a target name only if the picture's bytes are the same.
            PutFile(app, "targets/" + t.Name + Path.GetExtension(picture), picture);
        }
        if (p.Targets.Count > 0)
        {
            string name = p.Scene + ".dataset";
            string url = EditionSources.KindFolder(p.Template, p.Scene, "dataset") + "/" + name;
            // The same scene and targets that PrepareMedia passed, so this asks for the dataset
            // already made there.
            string sha = PutFile(app, url, _media.Dataset(p.Scene, p.Targets));
            // The dataset is published twice in the record, as Database and as an expansion file;
            // both must keep the same URL.
            record.Database = url;
            record.Expansionfiles.Add(new ExpansionfileRecord { Name = name, Extension = "dataset", Url = url, Filetype = DatasetFileType, UpdatedAt = content.UpdatedAt, Sha256 = sha });
        }
        foreach (var f in p.Files)
        {
            string url = EditionSources.KindFolder(p.Template, p.Scene, f.Kind) + "/" + f.Name;
            // A source file wins over a medium. With no Source, Media has to be set.
            string file = f.Source != null ? _src.SourceFile(f.Source, $"project {p.Id}") : _media.Any(f.Media!);
            string sha = PutFile(app, url, file);
            // For a file "clip.mp4" of kind "video", Extension is "mp4" and Filetype is "Video".
            // An empty kind would throw at f.Kind[0].
            record.Expansionfiles.Add(new ExpansionfileRecord
            {
                Name = f.Name, Extension = Path.GetExtension(f.Name).TrimStart('.'), Url = url,
                Filetype = char.ToUpperInvariant(f.Kind[0]) + f.Kind[1..], UpdatedAt = content.UpdatedAt, Sha256 = sha,
            });
        }
        // The scene package: the scene file and the project's own assets.
        var writer = new PackageWriter(p.Scene).AddScene(p.Scene, File.ReadAllText(_src.SceneFile(p.Scene)));
        foreach (var a in p.Assets) AddAsset(writer, a);
        var info = WritePackage(app, content, writer);
        manifest.Add(info, p.Packages);
        // The package carries the scene's name, and the shared packages the project lists are its
        // dependencies, the same list the manifest received.
        econtent.Packages.Add(new EditionPackage { Name = p.Scene, Hash = info.Hash, Dependencies = p.Packages, Size = info.Size });
        return record;
    }

    private void AddAsset(PackageWriter writer, AssetSource a)
    {
        string file = a.Source != null ? _src.SourceFile(a.Source, $"asset {a.Name}") : _media.Any(a.Media!);
        // Models are handed over as text and parsed while packing, so a malformed one fails the
        // build here. The error is rethrown with the source or medium name, since the parser sees
        // only the asset's name. Other files are added as they are.
        if (a.Name.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
        {
            try { writer.AddObj(a.Name, File.ReadAllText(file)); }
            catch (Exception ex) when (ex is ContentPackageException or FormatException)
            {
                throw new ToolException($"{a.Source ?? a.Media}: {ex.Message}");
            }
        }
        else writer.AddFile(a.Name, file);
    }

    private PackageInfo WritePackage(AppSource app, ContentSource content, PackageWriter writer)
    {
        // Packed in memory first, so the stored bytes, their hash and the size all come from one
        // result, and an unchanged package need not touch the disk.
        using var ms = new MemoryStream();
        var info = writer.Write(ms);
        if (content.Folder.Length > 0) Put(app, content.Folder + Platform + "/" + writer.Name, ms.ToArray());
        // The size is taken from the stream, so it is right even when the content has no folder
        // and nothing was stored.
        return info with { Size = ms.Length };
    }

    /// <summary>Puts a file at a bucket path; returns its SHA-256 (lower-case hex), which the catalogue publishes.</summary>
    private string PutFile(AppSource app, string url, string sourceFile) => Put(app, url, File.ReadAllBytes(sourceFile));

    /// <summary>Puts bytes at a bucket path; the same path twice must mean the same bytes. Returns their SHA-256.</summary>
    private string Put(AppSource app, string url, byte[] bytes)
    {
        string rel = app.Bucket + "/" + url;
        // Checked before anything is recorded or written, so an unsafe name in the sources stops
        // the build.
        if (!SafePath.IsSafeRelative(rel)) throw new ToolException($"\"{url}\" is not a safe storage path.");
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        // A repeated path with equal bytes is accepted without a second write or count, which lets
        // projects share files. Different bytes stop the build, because the later file would
        // replace one whose hash is already in a record.
        if (_files.TryGetValue(rel, out var existing))
        {
            if (existing != hash) throw new ToolException($"two different files would be stored at {rel}.");
            return hash;
        }
        _files[rel] = hash;
        string path = SafePath.Combine(Path.Combine(_out, EditionFile.BucketsFolder), rel)!;
        if (WriteIfChanged(path, bytes)) _written++;
        return hash;
    }

    /// <summary>Writes only when the bytes differ from what is there; true when it wrote.</summary>
    internal static bool WriteIfChanged(string path, byte[] bytes)
    {
        // Lengths are compared first, so a file of another size is not read at all. An equal file
        // is left alone and keeps its modification time.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }

    private void RemoveStale()
    {
        string root = Path.Combine(_out, EditionFile.BucketsFolder);
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // Brought to forward slashes to match the keys in _files; otherwise, where the
            // separator is a backslash, current files would look stale and be deleted.
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!_files.ContainsKey(rel))
            {
                File.Delete(file);
                _progress($"removed {rel} (no longer in the edition)");
            }
        }
        // A folder's path is longer than its parent's, so sorting by length visits children first:
        // with "a/b/c" empty, it goes, then "a/b" is found empty and goes in the same pass. The
        // sort also reads the whole list before the first deletion.
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
