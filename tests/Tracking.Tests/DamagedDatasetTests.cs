using System.Security.Cryptography;
using Corvana.Tracking;

namespace Corvana.Tracking.Tests;

/// <summary>
/// Damaged datasets from fixed seeds: as they come off a disk (the checksum catches them) and with the checksum made to
/// fit again (the reader's own checks must), each either reads or is a dataset error naming the file.
/// </summary>
[Collection("targets")]
public class DamagedDatasetTests(TargetsFixture fx)
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_damaged_dataset_is_a_dataset_error_naming_the_file(int seed, bool resealed)
    {
        var good = File.ReadAllBytes(fx.DatasetPath);
        var body = good[..^32];
        var r = new Random(seed);
        var escaped = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            byte[] bad;
            if (resealed)
            {
                // Damage the body only (the first bytes, where the counts and sizes are, most of the time), then seal it.
                var head = body[..Math.Min(body.Length, r.Next(2) == 0 ? 200 : body.Length)];
                var damaged = TestDamage.Bytes(head, r);
                var b = damaged.Concat(body[head.Length..]).ToArray();
                bad = [.. b, .. SHA256.HashData(b)];
            }
            else bad = TestDamage.Bytes(good, r);
            string path = Path.Combine(fx.Dir, $"fuzz-{seed}-{i}.dat");
            File.WriteAllBytes(path, bad);
            try
            {
                DatasetFile.Read(path);
            }
            catch (DatasetFormatException ex)
            {
                if (!ex.Message.Contains(path, StringComparison.Ordinal)) escaped.Add($"case {i}: the message does not name the file: {ex.Message}");
            }
            catch (Exception ex)
            {
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                File.Delete(path);
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }
}
