/*
 * Takes good packages, a manifest, a scene and a settings file, damages copies of them through
 * TestDamage with a seeded Random, and hands each copy to the engine's reader. The theories gather
 * every wrong outcome in a list and assert once after the loop, so a single run shows all bad
 * cases of a seed. For packages, manifests and scenes, a clean read or the reader's own exception
 * with the source's name in it passes. Settings are stricter: no exception is accepted, because
 * the store has to open, move a bad file aside and stay usable. Two further tests pin hand-picked
 * inputs.
 */
using System.Text;
using Corvana.Engine.Tests.Web;

namespace Corvana.Engine.Tests.Foundation;

/// <summary>
/// Every reader of the engine meets damaged input (fixed seeds, a few hundred cases each): it either reads it or
/// reports its own format error naming the file, and never lets another exception type escape.
/// </summary>
public class DamagedInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each seed works in its own
    /// TempDir, disposed when that case ends.
    /// </summary>
    private readonly TempDir _dir = new("corvana-damage");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The flag changes only notes/readme.txt: 600 characters of repeated text when true, the two
    /// characters "hi" when false. The scene is the same either way. The blob's byte cast wraps at
    /// 256, so entry 36 is 252 and entry 37 is 3.
    /// </summary>
    private static byte[] GoodPackage(bool compressedScene = true)
    {
        using var ms = new MemoryStream();
        var w = new PackageWriter("expo")
            .AddScene("Expo Hall", """{ "format": 1, "name": "Expo Hall", "objects": [ { "name": "Stand", "position": [1, 2, 3], "children": [ { "name": "Sign" } ] } ] }""")
            .AddText("notes/readme.txt", compressedScene ? string.Concat(Enumerable.Repeat("Hello package. ", 40)) : "hi")
            .AddText("data/artists.json", """{"artists":[1,2,3]}""", AssetKinds.Json)
            .AddBytes("blob.bin", AssetKinds.Bytes, Enumerable.Range(0, 700).Select(i => (byte)(i * 7)).ToArray());
        w.Write(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Yields the bytes of a manifest package in which Poster depends on shared. Both packages have
    /// to be written first, because ManifestWriter takes what their Write calls return.
    /// </summary>
    private static byte[] GoodManifestPackage()
    {
        var a = new PackageWriter("shared").AddText("t.txt", "x");
        var b = new PackageWriter("Poster").AddScene("Poster", """{ "format": 1, "objects": [] }""");
        // A static method can't reach _dir, so it makes its own folder; the eight Guid digits keep
        // runs apart that share the temp path.
        var dir = Path.Combine(Path.GetTempPath(), "corvana-damage-m-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var ia = a.Write(Path.Combine(dir, "shared"));
            var ib = b.Write(Path.Combine(dir, "Poster"));
            string m = Path.Combine(dir, "Android");
            new ManifestWriter().Add(ia).Add(ib, ["shared"]).Write(m, "Android");
            // The bytes are read before the finally block deletes the folder, so the result
            // doesn't depend on any file.
            return File.ReadAllBytes(m);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Reads everything a package holds, as the app would: its index, every asset's bytes, its scenes, its manifest.</summary>
    private static void ReadWholly(ContentPackage p)
    {
        // The bytes are dropped: reading each asset is enough to bring out an error that opening
        // the package did not.
        foreach (var name in p.GetAllAssetNames()) p.LoadBytes(name);
        // The null check lets a package pass for which no manifest is returned.
        p.LoadAsset<PackageManifest>("assetbundlemanifest")?.GetAllPackageNames();
        p.Unload(true);
    }

    /// <summary>
    /// Each number is one run of every theory here. With 200 cases a seed, the package theory goes
    /// through 800 damaged packages.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4 };

    /// <summary>
    /// The three good packages take turns by i % 3, so cases 0, 3 and 6 use the long text, 1 and 4
    /// the short one, and 2 and 5 the manifest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_damaged_package_is_a_package_error_naming_the_file(int seed)
    {
        var r = new Random(seed);
        var goods = new[] { GoodPackage(), GoodPackage(false), GoodManifestPackage() };
        var escaped = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            // One Random serves the whole loop, so a case depends on the draws before it. To
            // replay case 57, keep the seed and run from case 0.
            byte[] bad = TestDamage.Bytes(goods[i % goods.Length], r);
            string path = _dir.File($"pkg-{seed}-{i}");
            File.WriteAllBytes(path, bad);
            // The same bytes go in from disk and from memory. The memory label contains the path
            // too, so one message check serves both.
            foreach (bool fromFile in new[] { true, false })
            {
                try
                {
                    var p = fromFile ? ContentPackage.LoadFromFile(path) : ContentPackage.LoadFromMemory(bad, "package " + path);
                    ReadWholly(p);
                    // Reached only when the package was read without an exception; Inspect then
                    // has to keep to the same error rule.
                    if (fromFile) ContentPackage.Inspect(path);
                }
                catch (ContentPackageException ex)
                {
                    if (!ex.Message.Contains(path, StringComparison.Ordinal)) escaped.Add($"case {i}: the message does not name the file: {ex.Message}");
                }
                catch (Exception ex)
                {
                    escaped.Add($"case {i} ({(fromFile ? "file" : "memory")}): {ex.GetType().Name}: {ex.Message}");
                }
            }
            // Stands outside the try, so a file that can't be deleted fails the test at once
            // instead of being collected.
            File.Delete(path);
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_damaged_manifest_is_a_package_error_naming_it(int seed)
    {
        const string good = """{ "format": 1, "packages": [ { "name": "shared", "hash": "0123456789abcdef0123456789abcdef", "dependencies": [] }, { "name": "Poster", "hash": "fedcba9876543210fedcba9876543210", "dependencies": ["shared"] } ] }""";
        var r = new Random(seed);
        var escaped = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            string bad = TestDamage.Json(good, r);
            try
            {
                var m = PackageManifest.Parse(bad, "manifest M" + i);
                // Asking for the dependencies of each name also catches an error that shows up
                // only in the lookup and not in Parse.
                foreach (var n in m.GetAllPackageNames()) m.GetAllDependencies(n);
            }
            catch (ContentPackageException ex)
            {
                if (!ex.Message.Contains("manifest M" + i, StringComparison.Ordinal)) escaped.Add($"case {i}: the message does not name it: {ex.Message}");
            }
            catch (Exception ex)
            {
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}\n  {bad}");
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_damaged_scene_is_a_scene_error_naming_the_file(int seed)
    {
        // Stand's rotation has three numbers and Sign's has four, so the damage starts from both
        // forms.
        const string good = """
            { "format": 1, "name": "Expo", "objects": [
              { "name": "Stand", "id": "s1", "active": true, "tag": "Player", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
                "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [0, 0], "size": [10, 10] },
                "behaviours": [ { "type": "Probe", "enabled": true, "fields": { "n": 1 } } ],
                "children": [ { "name": "Sign", "rotation": [0, 0, 0, 1] } ] } ] }
            """;
        var r = new Random(seed);
        var escaped = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            string bad = TestDamage.Json(good, r);
            string name = $"scenes/Expo-{i}.json";
            try
            {
                // The parsed scene is dropped; returning normally is a pass, since some damage
                // leaves a readable file.
                SceneFile.Parse(bad, name);
            }
            catch (SceneFileException ex)
            {
                if (!ex.Message.Contains(name, StringComparison.Ordinal)) escaped.Add($"case {i}: the message does not name the file: {ex.Message}");
            }
            catch (Exception ex)
            {
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}\n  {bad}");
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_damaged_settings_file_is_moved_aside_with_a_message_naming_it_and_the_start_goes_on(int seed)
    {
        string folder = _dir.File("settings-" + seed);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "settings.json");
        // The store writes the good text itself, so the test follows the store's format without a
        // copy of it here.
        var good = SettingsStore.Open(path);
        good.SetString("/apps/", "{\"id\": 7}");
        good.SetString("/projects/", "{\"projects\": []}");
        good.SetInt("not_first_time", 1);
        good.SetFloat("volume", 0.5f);
        good.Save();
        string goodText = File.ReadAllText(path);
        var r = new Random(seed);
        var escaped = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            // About one case in four damages raw bytes, the rest go through TestDamage.Json.
            // Decoding turns invalid UTF-8 into replacement characters, so the file written is
            // valid UTF-8 with damaged content.
            string bad = r.Next(4) == 0 ? Encoding.UTF8.GetString(TestDamage.Bytes(Encoding.UTF8.GetBytes(goodText), r)) : TestDamage.Json(goodText, r);
            // Also removes what the previous case moved aside, so MovedAsideTo can't be satisfied
            // by an old file.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllText(path, bad);
            var log = new MemoryLogSink();
            // Log.Process outlives the test, so the finally block has to take the sink out again,
            // or later cases would go on feeding it.
            Log.Process.AddSink(log);
            try
            {
                var store = SettingsStore.Open(path);
                store.GetString("/apps/");
                store.GetInt("not_first_time");
                // Null is accepted, as the damaged text may still be readable. Otherwise the new
                // file must exist, the old path must be free, and one error entry must name both.
                if (store.MovedAsideTo != null)
                {
                    if (!File.Exists(store.MovedAsideTo) || File.Exists(path)) escaped.Add($"case {i}: not moved aside");
                    if (!log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal) && e.Message.Contains(store.MovedAsideTo, StringComparison.Ordinal)))
                        escaped.Add($"case {i}: no error line naming the file and where it went");
                }
                // Whether or not the file was moved, the store must still take a value and save
                // it.
                store.SetInt("again", 1);
                store.Save();
            }
            catch (Exception ex)
            {
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}\n  {bad}");
            }
            finally
            {
                Log.Process.RemoveSink(log);
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }

    [Fact]
    public void A_settings_key_written_twice_moves_the_file_aside_instead_of_stopping_the_start()
    {
        string path = _dir.File("settings.json");
        File.WriteAllText(path, """{ "format": 1, "values": { "a": { "type": "int", "value": 1 }, "a": { "type": "int", "value": 2 } } }""");
        var store = SettingsStore.Open(path);
        Assert.NotNull(store.MovedAsideTo);
        // Neither of the two values is kept: the store starts without the key instead of choosing
        // the first or the last.
        Assert.False(store.HasKey("a"));
        Assert.True(File.Exists(store.MovedAsideTo));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_scene_whose_format_is_not_a_whole_number_is_a_scene_error()
    {
        // A fraction, a number beyond the range of double, 2^32 + 1, which would become 1 if cut
        // to 32 bits, and a string holding a digit.
        foreach (var format in new[] { "1.5", "1e400", "4294967297", "\"1\"" })
        {
            var ex = Assert.Throws<SceneFileException>(() => SceneFile.Parse("{ \"format\": " + format + ", \"objects\": [] }", "scenes/Odd.json"));
            Assert.Contains("scenes/Odd.json", ex.Message);
        }
    }
}
