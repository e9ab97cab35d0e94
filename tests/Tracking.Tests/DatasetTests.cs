/*
 * Checks that a compiled dataset survives being written and read back, that unreadable files end
 * in a DatasetFormatException naming the path, and that quality ratings rank pictures sensibly.
 * The shared fixture compiles the posters once and writes the first two to DatasetPath. The tests
 * here only read that file and put damaged copies beside it under other names, so they can run in
 * any order.
 */
using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

[Collection("targets")]
public class DatasetTests(TargetsFixture fx)
{
    [Fact]
    public void File_round_trip_keeps_names_sizes_features_and_quality()
    {
        var read = DatasetFile.Read(fx.DatasetPath);
        Assert.Equal(["poster1", "poster2"], read.Targets.Select(t => t.Name));
        // The fixture compiles four targets but writes only the first two, so index 2 and up have
        // no counterpart in the file.
        for (int i = 0; i < 2; i++)
        {
            var a = fx.Targets[i]; var b = read.Targets[i];
            Assert.Equal(a.Width, b.Width);
            Assert.Equal(a.Height, b.Height, 9);
            Assert.Equal(a.Features.Descriptors, b.Features.Descriptors);
            Assert.Equal(a.Features.Points, b.Features.Points);
            Assert.Equal(a.Quality.Stars, b.Quality.Stars);
            using var diff = new Mat();
            Cv2.Absdiff(a.Image, b.Image, diff);
            // Zero non-zero differences means the pixels match exactly. CountNonZero takes
            // single-channel input only, so this also relies on Image having one channel.
            Assert.Equal(0, Cv2.CountNonZero(diff));
            Assert.NotNull(b.Color); // the colour picture is kept for showing the target
            Assert.Equal(a.Image.Size(), b.Color!.Size());
        }
    }


    [Theory]
    [InlineData("truncate")]
    [InlineData("flip-byte")]
    [InlineData("not-a-dataset")]
    [InlineData("empty")]
    public void Damaged_files_are_rejected_with_a_clear_error(string damage)
    {
        var bytes = File.ReadAllBytes(fx.DatasetPath);
        // The "empty" case falls to the default arm and gives a zero-length file.
        byte[] bad = damage switch
        {
            "truncate" => bytes[..(bytes.Length / 2)],
            "flip-byte" => Flip(bytes, bytes.Length / 3),
            "not-a-dataset" => "PNG? no, plain text"u8.ToArray(),
            _ => [],
        };
        string path = Path.Combine(fx.Dir, $"bad-{damage}.dat");
        File.WriteAllBytes(path, bad);
        var ex = Assert.Throws<DatasetFormatException>(() => DatasetFile.Read(path));
        Assert.Contains(path, ex.Message);
        Assert.True(ex.Message.Contains("damaged") || ex.Message.Contains("not a tracking dataset"), ex.Message);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy so the caller's array stays intact. XOR with one bit is certain to
        // change the byte, for example 0x41 becomes 0x01.
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    [Fact]
    public void Missing_file_is_a_format_error_naming_the_path()
    {
        string path = Path.Combine(fx.Dir, "nothing-here.dat");
        var ex = Assert.Throws<DatasetFormatException>(() => DatasetFile.Read(path));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void Quality_rates_a_detailed_poster_above_flat_and_repetitive_pictures()
    {
        var poster = fx.Targets[0].Quality;
        using var flat = new Mat(480, 640, MatType.CV_8UC3, new Scalar(120, 130, 140));
        Cv2.Circle(flat, new Point(320, 240), 60, new Scalar(20, 20, 20), -1);
        var flatQ = DatasetCompiler.Rate(DatasetCompiler.ToReference(flat));
        using var checker = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(255));
        // Odd rows start 40 pixels in: y = 40 gives x = 40, 120, 200 and so on, which makes
        // identical alternating squares.
        for (int y = 0; y < 480; y += 40)
            for (int x = (y / 40 % 2) * 40; x < 640; x += 80)
                Cv2.Rectangle(checker, new Rect(x, y, 40, 40), Scalar.All(0), -1);
        var checkerQ = DatasetCompiler.Rate(DatasetCompiler.ToReference(checker));

        Assert.True(poster.Stars >= 4, poster.ToString());
        Assert.Empty(poster.Warnings);
        Assert.True(flatQ.Stars <= 1, flatQ.ToString());
        Assert.Contains(flatQ.Warnings, w => w.Contains("few features"));
        Assert.True(checkerQ.Stars < poster.Stars, checkerQ.ToString());
        Assert.Contains(checkerQ.Warnings, w => w.Contains("repeated"));
    }
}
