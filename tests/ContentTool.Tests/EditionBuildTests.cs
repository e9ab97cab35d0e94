/*
 * Tests an edition from build to publication, using one sample edition that SampleBuild makes for
 * the whole class. The first tests inspect that edition: its catalogue, loose files, datasets,
 * packages and hashes. Later ones rebuild it, with and without a change, and publish it into fresh
 * data folders to check what is copied, what is served and what stays live when a publish fails.
 * The shared build is the reference for expected hashes, so tests that need a different edition
 * change a copy.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool.Tests;

public sealed class EditionBuildTests(SampleBuild build) : IClassFixture<SampleBuild>
{
    /// <summary>
    /// The content with id 3 is the one version 22 points to, as the first test checks. Single
    /// throws if the id is missing or occurs twice.
    /// </summary>
    private EditionContent Current => build.Edition.Applications[0].Contents.Single(c => c.Content.Id == 3);

    [Fact]
    public void Catalogue_covers_every_branch_of_the_shell()
    {
        // Single also asserts that the edition holds exactly one application.
        var app = build.Edition.Applications.Single();
        Assert.Equal("Y29tLmNvcnZhbmFtZWRpYS5oYWx2aW5k", app.BundleId);
        Assert.Equal(3, app.Versions["22"]);
        var projects = Current.Projects;
        Assert.Contains(projects, p => p.Highlighted);
        Assert.Contains(projects, p => !p.Highlighted);
        // Distinct and Order reduce the projects to a sorted list of values, so the comparison
        // fails both when a status is missing and when an unexpected one appears.
        Assert.Equal(["Archived", "Production", "Testing"], projects.Select(p => p.Status).Distinct().Order());
        Assert.Contains(projects, p => p.Id == 104);
        // At least one project must have no cover, because an empty ImageUrl is a case of its own
        // for the hash test below.
        Assert.Contains(projects, p => p.ImageUrl == "");
        Assert.Equal(["3D Object", "AR Video", "Festival Guide", "Flip Cover", "Scene Behaviours", "Transparent Video", "Virus Show"], projects.Select(p => p.TemplateName).Distinct().Order());
    }

    [Fact]
    public void Loose_files_lie_in_template_scene_kind_folders()
    {
        foreach (var p in Current.Projects)
            foreach (var f in p.Expansionfiles)
            {
                // Spaces become underscores in the template name, while the scene name is only
                // lowercased. Template "Festival Guide" with scene "FestivalGuide" gives
                // festival_guide/festivalguide/.
                string folder = p.TemplateName.ToLowerInvariant().Replace(' ', '_') + "/" + p.SceneName.ToLowerInvariant() + "/";
                Assert.StartsWith(folder, f.Url);
                Assert.EndsWith("/" + f.Name, f.Url);
                // Other files sit in a folder named after their kind, so a Json file lands in
                // json/. Datasets are held only to the scene folder and the file name checked
                // above.
                if (f.Filetype != EditionBuilder.DatasetFileType)
                    Assert.Equal(folder + f.Filetype.ToLowerInvariant() + "/" + f.Name, f.Url);
                Assert.True(File.Exists(build.BucketFile("halvind/" + f.Url)), f.Url);
            }
        var poster = Current.Projects.Single(p => p.Id == 101);
        // The sequence is compared in order, so the order in which the catalogue lists the videos
        // is checked too.
        Assert.Equal(["poster_sunrise.mp4", "poster_tide.mp4"], poster.Expansionfiles.Where(f => f.Filetype == "Video").Select(f => f.Name));
        var festival = Current.Projects.Single(p => p.TemplateName == "Festival Guide");
        Assert.Contains(festival.Expansionfiles, f => f.Url == "festival_guide/festivalguide/json/artists.json");
        Assert.Contains(festival.Expansionfiles, f => f.Url == "festival_guide/festivalguide/audio/the_fjords.mp3");
    }

    [Fact]
    public void Datasets_are_compiled_from_the_printed_targets()
    {
        var p = Current.Projects.Single(p => p.Id == 101);
        // Database must be the URL of one of the project's own loose files, and that file must
        // carry the dataset type; otherwise the catalogue would name a dataset it does not list
        // for download.
        Assert.Contains(p.Expansionfiles, f => f.Url == p.Database && f.Filetype == EditionBuilder.DatasetFileType);
        var dataset = Corvana.Tracking.DatasetFile.Read(build.BucketFile("halvind/" + p.Database));
        Assert.Equal(["poster_sunrise", "poster_tide"], dataset.Targets.Select(t => t.Name));
        // The last argument is the number of decimal places, so the width has to be 0.297 after
        // rounding to six.
        Assert.All(dataset.Targets, t => Assert.Equal(0.297, t.Width, 6));
        // A dataset can be well formed and still hold too little to recognise a picture by, so a
        // minimum number of features is required for each target.
        Assert.All(dataset.Targets, t => Assert.True(t.Features.Count > 200, $"{t.Name} has only {t.Features.Count} features"));
        Assert.True(File.Exists(build.BucketFile("halvind/targets/poster_tide.jpg")));
        Assert.Equal("", Current.Projects.Single(p => p.Id == 104).Database); // no targets, no dataset
    }

    [Fact]
    public void Manifest_lists_every_package_with_its_hash_and_dependencies()
    {
        // The manifest is itself stored in a package, named Android like its folder, so it is
        // loaded as a package first and then read as an asset.
        var manifestPackage = ContentPackage.LoadFromMemory(File.ReadAllBytes(build.BucketFile("halvind/content/v2/Android/Android")));
        var manifest = manifestPackage.LoadAsset<PackageManifest>(PackageFormat.ManifestAssetName)!;
        foreach (var p in Current.Packages)
        {
            // Three records of a hash must agree: the edition's package list, the manifest and the
            // package file itself. A mismatch would mean the manifest describes a package other
            // than the one on disk.
            Assert.Equal(p.Hash, manifest.GetPackageHash(p.Name));
            var package = ContentPackage.Inspect(build.BucketFile("halvind/content/v2/Android/" + p.Name));
            Assert.Equal(p.Hash, package.Hash);
        }
        // PosterWalk must depend on the shared package and on nothing else.
        Assert.Equal(["shared"], manifest.GetAllDependencies("PosterWalk"));
        var scene = ContentPackage.LoadFromMemory(File.ReadAllBytes(build.BucketFile("halvind/content/v2/Android/Lantern")));
        // The scene package is checked for both its scene and a model asset, so a package with the
        // scene alone would fail.
        Assert.Contains("Lantern", scene.GetAllSceneNames());
        Assert.Contains("lantern.obj", scene.GetAllAssetNames());
    }

    [Fact]
    public void Built_sample_stays_under_30_MB()
    {
        long total = build.Edition.Files.Keys.Sum(k => new FileInfo(build.BucketFile(k)).Length);
        // 30L << 20 is 31,457,280 bytes. The lower bound of 1 makes an empty build fail instead of
        // passing as small.
        Assert.InRange(total, 1, 30L << 20);
    }

    [Fact]
    public void The_catalogue_publishes_the_SHA_256_of_every_loose_file_and_cover()
    {
        static string Sha(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
        foreach (var p in Current.Projects)
        {
            foreach (var f in p.Expansionfiles) Assert.Equal(Sha(build.BucketFile("halvind/" + f.Url)), f.Sha256);
            // A project without a cover must have an empty hash, not the hash of empty data.
            Assert.Equal(p.ImageUrl == "" ? "" : Sha(build.BucketFile("halvind/" + p.ImageUrl)), p.ImageSha256);
        }
    }

    [Fact]
    public void Every_file_matches_its_recorded_hash()
    {
        // Files maps a path that includes the bucket name to a lowercase hex SHA-256, so the
        // computed hash must be lowercase as well.
        foreach (var (path, hash) in build.Edition.Files)
            Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(build.BucketFile(path)))));
    }

    [Fact]
    public void Rebuilding_without_changes_changes_nothing()
    {
        // Takes the write time of each output file before the second build. The cache folder is
        // left out because it is working storage, not part of the edition.
        var before = Directory.EnumerateFiles(build.Out, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}cache{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f));
        string editionText = File.ReadAllText(Path.Combine(build.Out, EditionFile.FileName));
        // A new builder over the same sources and output folder has to find out from disk that
        // nothing needs doing.
        var builder = new EditionBuilder(EditionSources.Load(build.Content), build.Out, _ => { });
        var again = builder.Build();
        // The counters say that no file was written and no medium was made; the comparisons below
        // confirm it from the results and the disk.
        Assert.Equal(0, builder.FilesWritten);
        Assert.Equal(0, builder.Media.Made);
        Assert.Equal(build.Edition.Files, again.Files);
        Assert.Equal(editionText, File.ReadAllText(Path.Combine(build.Out, EditionFile.FileName)));
        // Equal write times rule out a file being rewritten with identical bytes, which hash
        // comparisons could not detect.
        foreach (var (file, time) in before) Assert.Equal(time, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void A_changed_recipe_remakes_only_what_depends_on_it()
    {
        string content = Path.Combine(build.Root, "changed-content");
        // Sources and output are both copied, since changing the shared ones would break the other
        // tests of the class.
        SampleBuild.CopyFolder(build.Content, content);
        string media = Path.Combine(content, "media.json");
        // If the title were no longer spelled like this in media.json, Replace would change
        // nothing and the expected list below would not match.
        File.WriteAllText(media, File.ReadAllText(media).Replace("\"title\": \"TIDE\"", "\"title\": \"TIDES\""));
        string output = Path.Combine(build.Root, "changed-edition");
        SampleBuild.CopyFolder(build.Out, output);
        // The first build's cache is passed in so that media whose recipe is unchanged can be
        // reused. With an empty cache everything would be made again and the count of 4 would
        // fail.
        var builder = new EditionBuilder(EditionSources.Load(content), output, _ => { }, Path.Combine(build.Out, "cache"));
        var changed = builder.Build();
        // Looks up each path of the new build in the old one, so a path that did not exist before
        // throws instead of being listed as a difference.
        var differing = changed.Files.Where(f => build.Edition.Files[f.Key] != f.Value).Select(f => f.Key).Order().ToArray();
        // One title reaches four files: the poster picture, the two films made from it and the
        // dataset compiled from it. Packages and other projects' files must keep their hashes.
        Assert.Equal([
            "halvind/ar_video/posterwalk/dataset/PosterWalk.dataset",
            "halvind/ar_video/posterwalk/video/poster_tide.mp4",
            "halvind/scene_behaviours/workshop/video/workshop_right.mp4",
            "halvind/targets/poster_tide.jpg"], differing);
        Assert.Equal(4, builder.Media.Made); // the poster, the two films made from it and the dataset
    }

    [Fact]
    public async Task Published_edition_is_served_as_built_and_publishing_again_copies_nothing()
    {
        string data = Path.Combine(build.Root, "server-" + Guid.NewGuid().ToString("N")[..6]);
        var first = EditionPublisher.Publish(build.Out, data, _ => { });
        // The data folder is new, so the first publish has to copy every file of the edition.
        Assert.Equal(build.Edition.Files.Count, first.Copied);
        var mtimes = Directory.EnumerateFiles(Path.Combine(data, "buckets"), "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var second = EditionPublisher.Publish(build.Out, data, _ => { });
        // The second publish must count every file as unchanged; the write times below show that
        // none was replaced.
        Assert.Equal((0, build.Edition.Files.Count), (second.Copied, second.Unchanged));
        foreach (var (file, time) in mtimes) Assert.Equal(time, File.GetLastWriteTimeUtc(file));

        using var host = ContentServerHost.Start(data);
        using var http = new HttpClient { BaseAddress = new Uri(host.Url) };
        const string token = "c0ffee5a3d1e4b7f9a2c6e8d0b1f3a57";
        // Takes the same steps as a client: ask for the application by bundle id and version, then
        // for its projects, then fetch the files those answers name.
        var app = JsonDocument.Parse(await http.GetStringAsync($"/api/apps/Y29tLmNvcnZhbmFtZWRpYS5oYWx2aW5k?app_version=22&access_token={token}")).RootElement;
        string bucket = app.GetProperty("bucketname").GetString()!;
        string folder = app.GetProperty("content").GetProperty("folder").GetString()!;
        Assert.Equal("content/v2/", folder);
        // The debug flag makes the list include the Testing project, so the ids can be compared
        // with the complete project list of the edition, in order.
        var list = JsonDocument.Parse(await http.GetStringAsync($"/api/projects/{app.GetProperty("id").GetInt32()}/22?access_token={token}&debug=true;")).RootElement;
        var projects = list.GetProperty("projects").EnumerateArray().ToArray();
        Assert.Equal(Current.Projects.Select(p => p.Id), projects.Select(p => p.GetProperty("id").GetInt32()));
        using var raw = new HttpClient();
        // Downloads a file from the address the server gave and compares its hash with the one
        // recorded at build time. bucketname already contains the host, so only the scheme is put
        // in front; the edition's own paths start with the bucket folder instead.
        async Task Check(string storagePath)
        {
            byte[] bytes = await raw.GetByteArrayAsync("http://" + bucket + "/" + storagePath);
            Assert.Equal(build.Edition.Files["halvind/" + storagePath], Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        await Check(folder + "Android/Android");
        foreach (var p in projects)
        {
            // A scene's package is named after the scene, so scene_name completes the package
            // path.
            await Check(folder + "Android/" + p.GetProperty("scene_name").GetString());
            // Projects without a cover have an empty image_url and are skipped, as there is
            // nothing to fetch.
            if (p.GetProperty("image_url").GetString() is { Length: > 0 } cover) await Check(cover);
            foreach (var f in p.GetProperty("expansionfiles").EnumerateArray()) await Check(f.GetProperty("url").GetString()!);
        }
        // Without debug the Testing project is not listed.
        var normal = JsonDocument.Parse(await http.GetStringAsync($"/api/projects/1/22?access_token={token}")).RootElement;
        Assert.DoesNotContain(normal.GetProperty("projects").EnumerateArray(), p => p.GetProperty("status").GetString() == "Testing");
    }

    [Fact]
    public void A_publish_that_stops_at_a_bad_file_of_the_edition_leaves_the_files_the_live_catalogue_names()
    {
        string data = Path.Combine(build.Root, "server-" + Guid.NewGuid().ToString("N")[..6]);
        // Puts a good edition live first; the failing publish below is measured against it.
        EditionPublisher.Publish(build.Out, data, _ => { });
        // A new edition: its first file changed (published under a new hash), and its last file missing.
        string edition = Path.Combine(build.Root, "edition-" + Guid.NewGuid().ToString("N")[..6]);
        SampleBuild.CopyFolder(build.Out, edition);
        var files = EditionFile.Load(edition);
        // The changed file comes first and the missing one last, so a publisher that replaced
        // files one at a time would already have overwritten the first when it met the gap.
        string changed = files.Files.Keys.First(), missing = files.Files.Keys.Last();
        // Three appended bytes are enough to give the file a new hash.
        byte[] newer = [.. File.ReadAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, changed)), 1, 2, 3];
        File.WriteAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, changed), newer);
        // The recorded hash has to follow the new bytes, so that the missing file is the only
        // thing wrong with this edition.
        files.Files[changed] = Convert.ToHexStringLower(SHA256.HashData(newer));
        File.WriteAllText(Path.Combine(edition, EditionFile.FileName), JsonSerializer.Serialize(files));
        string missingFile = Path.Combine(edition, EditionFile.BucketsFolder, missing);
        // The bytes are kept so the edition can be made whole again for the second half of the
        // test.
        byte[] kept = File.ReadAllBytes(missingFile);
        File.Delete(missingFile);

        var ex = Assert.Throws<EditionException>(() => EditionPublisher.Publish(edition, data, _ => { }));
        Assert.Contains("is missing: build the edition again", ex.Message);
        // The live file is still the one the live catalogue names by its hash.
        string live = Path.Combine(data, ContentServerHost.BucketsFolder, changed);
        // The expected hash comes from the first edition. The catalogue still publishes that hash,
        // so a newer file here would not match it.
        Assert.Equal(build.Edition.Files[changed], Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(live))));

        // Once the edition is whole, the publish goes through and replaces it.
        File.WriteAllBytes(missingFile, kept);
        var result = EditionPublisher.Publish(edition, data, _ => { });
        // Only the changed file differs from what is live; the restored one has its old bytes and
        // counts as unchanged.
        Assert.Equal(1, result.Copied);
        Assert.Equal(newer, File.ReadAllBytes(live));
    }

    [Fact]
    public void A_publish_over_a_served_edition_swaps_the_changed_files_only_as_the_catalogue_is_written()
    {
        string data = Path.Combine(build.Root, "server-" + Guid.NewGuid().ToString("N")[..6]);
        EditionPublisher.Publish(build.Out, data, _ => { });
        // A new edition in which three published files changed.
        string edition = Path.Combine(build.Root, "edition-" + Guid.NewGuid().ToString("N")[..6]);
        SampleBuild.CopyFolder(build.Out, edition);
        var files = EditionFile.Load(edition);
        // Several files are changed so that a publisher swapping them one by one, before the
        // catalogue step, would show at least one as new.
        var changed = files.Files.Keys.Take(3).ToList();
        var newer = new Dictionary<string, byte[]>();
        foreach (var rel in changed)
        {
            byte[] bytes = [.. File.ReadAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, rel)), 7, 7, 7];
            File.WriteAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, rel), bytes);
            // Bytes, recorded hash and the expected content in newer are updated together, since
            // the later checks compare against all of them.
            files.Files[rel] = Convert.ToHexStringLower(SHA256.HashData(bytes));
            newer[rel] = bytes;
        }
        File.WriteAllText(Path.Combine(edition, EditionFile.FileName), JsonSerializer.Serialize(files));
        string Live(string rel) => Path.Combine(data, ContentServerHost.BucketsFolder, rel);

        // While the files are copied, a server keeps sending what its catalogue names: when the catalogue is about to
        // be written, every live file is still the old one.
        var atCatalogue = new List<string>();
        // The progress callback is used to look at the disk in the middle of a publish, at the
        // moment the catalogue step is announced.
        var result = EditionPublisher.Publish(edition, data, _ => { }, step =>
        {
            // The step is recognised by its text. If that text changed, nothing would be recorded
            // and the comparison after the publish would fail.
            if (step.Text != "Writing the catalogue") return;
            foreach (var rel in changed)
                atCatalogue.Add(rel + (Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Live(rel)))) == build.Edition.Files[rel] ? " old" : " new"));
        }, null, CancellationToken.None);
        // Comparing the whole sequence shows that each file was still old and also that the
        // callback saw the catalogue step exactly once.
        Assert.Equal(changed.Select(r => r + " old"), atCatalogue);
        // Afterwards the new files are in place, with no staged copy left beside them.
        Assert.Equal(3, result.Copied);
        foreach (var rel in changed)
        {
            Assert.Equal(newer[rel], File.ReadAllBytes(Live(rel)));
            // Staged copies carry a temporary name that AtomicFile can recognise, so one left
            // behind would be found here.
            Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(Live(rel))!), AtomicFile.IsTempName);
        }
    }

    [Fact]
    public void A_publish_without_room_to_stage_its_changed_files_or_that_cannot_write_says_so_and_leaves_the_live_edition()
    {
        string data = Path.Combine(build.Root, "server-" + Guid.NewGuid().ToString("N")[..6]);
        EditionPublisher.Publish(build.Out, data, _ => { });
        string buckets = Path.Combine(data, ContentServerHost.BucketsFolder);
        string edition = Path.Combine(build.Root, "edition-" + Guid.NewGuid().ToString("N")[..6]);
        SampleBuild.CopyFolder(build.Out, edition);
        var files = EditionFile.Load(edition);
        string changed = files.Files.Keys.First();
        // A single appended byte makes exactly one file count as changed, which is the number the
        // error message must give.
        byte[] newer = [.. File.ReadAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, changed)), 9];
        File.WriteAllBytes(Path.Combine(edition, EditionFile.BucketsFolder, changed), newer);
        files.Files[changed] = Convert.ToHexStringLower(SHA256.HashData(newer));
        File.WriteAllText(Path.Combine(edition, EditionFile.FileName), JsonSerializer.Serialize(files));
        string live = Path.Combine(buckets, changed);
        // A local function, so the publisher receives a way to open the catalogue and not an open
        // one.
        CatalogueDatabase Db() => CatalogueDatabase.Open(data);

        // A disk with a megabyte free: refused before anything is staged.
        var full = Assert.Throws<EditionException>(() => EditionPublisher.Publish(edition, buckets, Db, _ => { }, null, null, CancellationToken.None, _ => 1L << 20));
        Assert.Contains("MB are needed in " + buckets + " to stage the 1 changed files, and 1.0 MB are free", full.Message);
        Assert.Contains("The published edition is unchanged", full.Message);
        Assert.Equal(build.Edition.Files[changed], Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(live))));
        // The refusal must come before any file is staged, so no temporary file may exist anywhere
        // below the buckets folder.
        Assert.DoesNotContain(Directory.GetFiles(buckets, "*", SearchOption.AllDirectories), AtomicFile.IsTempName);

        // A file where a folder of the edition must go: one clear line from the tool, no stack trace.
        string last = files.Files.Keys.Last();
        // The folder of the last file is removed and a plain file put under its name, so the
        // folder cannot be created again and the publish fails while writing.
        string folder = Path.GetDirectoryName(Path.Combine(buckets, last))!;
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        // Run as a process this time, because the point is what the user sees on stderr and the
        // exit code.
        var run = ProgramRun.Run("Corvana.ContentTool.dll", ["publish", "--data", data, "--edition", edition]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("error: cannot write the files into " + buckets + ": ", run.Stderr);
        Assert.Contains("The published edition is unchanged; fix this and publish again.", run.Stderr);
        // Stack trace lines of .NET begin with this text, so its absence shows that the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", run.Stderr);
        // This check also relies on the changed file lying outside the folder that was removed;
        // otherwise there would be no live file to read.
        Assert.Equal(build.Edition.Files[changed], Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(live))));

        // With the way clear, the same publish goes through.
        File.Delete(folder);
        // This publish must also recreate the removed folder, since it throws if it cannot write.
        EditionPublisher.Publish(edition, data, _ => { });
        Assert.Equal(newer, File.ReadAllBytes(live));
    }

    [Fact]
    public void Media_asked_for_by_many_threads_at_once_are_made_once()
    {
        var sources = EditionSources.Load(build.Content);
        string name = sources.Media.Pictures.Keys.First();
        // A new cache folder ensures the picture is not there yet, so the first request has to
        // make it.
        var media = new MediaMaker(sources.Media, Path.Combine(build.Root, "cache-" + Guid.NewGuid().ToString("N")[..6]), _ => { });
        var paths = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Up to 16 threads ask for the same picture. Without coordination several would make it at
        // once, or one could get the path of a file still being written.
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ => paths.Add(media.Picture(name)));
        Assert.Single(paths.Distinct());
        // Made counts the work, not the requests: sixteen calls give 1 made, and the calls that
        // were served by that work do not count as reused.
        Assert.Equal((1, 0), (media.Made, media.Reused));
        // A .partial file left over would mean that an unfinished or duplicate copy stayed in the
        // cache.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(paths.First())!), f => f.Contains(".partial", StringComparison.Ordinal));
        // The file made in parallel is the one a later build reuses.
        var again = new MediaMaker(sources.Media, Path.GetDirectoryName(paths.First())!, _ => { });
        Assert.Equal(paths.First(), again.Picture(name));
        Assert.Equal((0, 1), (again.Made, again.Reused));
    }
}
