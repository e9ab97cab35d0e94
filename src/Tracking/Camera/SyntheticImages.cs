/*
 * Builds random 8-bit BGR pictures from a seed, with one method for target posters and one for the
 * background that VirtualCamera clones for its frames. Both paint back to front on a fresh Mat,
 * which the caller then owns. A single Random feeds a whole picture, so the order and number of
 * its draws are part of the result: adding, removing or swapping a draw changes everything painted
 * after it for the same seed.
 */
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Pictures drawn in code: printed posters to use as targets (shapes, gradients, text) and a cluttered desk
/// for the virtual camera's background. The same seed always gives the same picture.
/// </summary>
public static class SyntheticImages
{
    /// <summary>
    /// Picked by index for posters and, in lower case, for the desk, so reordering or resizing the
    /// list changes the pictures that existing seeds give.
    /// </summary>
    private static readonly string[] Words =
        ["FESTIVAL", "CORVANA", "LIVE", "NIGHT", "STAGE", "VIRUS", "RECORD", "SUMMER", "TICKETS", "LINEUP", "ARENA", "ECHO", "NORTH", "BLOOM"];

    /// <summary>A poster of the given size (BGR): a gradient ground, overlapping shapes, lines and words.</summary>
    public static Mat Poster(int seed, int width = 640, int height = 480)
    {
        // The text positions below need a width of at least 40 and a height of at least 30; with
        // less, Random.Next gets a minimum above its maximum and throws.
        var rng = new Random(seed * 7919 + 17);
        var img = new Mat(height, width, MatType.CV_8UC3);
        // two-colour gradient ground
        var c0 = RandomColor(rng); var c1 = RandomColor(rng);
        for (int y = 0; y < height; y++)
        {
            // Runs from 0 in the top row to 1 in the bottom one: at height 480, row 0 is pure c0
            // and row 479 pure c1.
            double t = (double)y / Math.Max(1, height - 1);
            var c = new Scalar(c0.Val0 * (1 - t) + c1.Val0 * t, c0.Val1 * (1 - t) + c1.Val1 * t, c0.Val2 * (1 - t) + c1.Val2 * t);
            Cv2.Line(img, new Point(0, y), new Point(width - 1, y), c, 1);
        }
        int scale = Math.Max(width, height);
        for (int i = 0; i < 40; i++)
        {
            var color = RandomColor(rng);
            var center = new Point(rng.Next(width), rng.Next(height));
            // Sizes follow the longer side, so posters of different sizes look equally busy: at
            // 640 the radius is 12 to 89 pixels.
            int r = (int)(scale * (0.02 + rng.NextDouble() * 0.12));
            // The cases use up different numbers of draws, so a change to one shape also shifts
            // the shapes and words after it. A thickness of -1 fills the shape.
            switch (rng.Next(5))
            {
                case 0: Cv2.Circle(img, center, r, color, rng.Next(2) == 0 ? -1 : Math.Max(2, r / 6), LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(img, new Rect(center.X - r, center.Y - r / 2, 2 * r, r), color, rng.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias); break;
                case 2:
                    // Three to six corners around the centre, in random order, so the outline may
                    // cross itself. ToArray draws them once and fixes them.
                    var pts = Enumerable.Range(0, 3 + rng.Next(4)).Select(_ => new Point(center.X + rng.Next(-r, r), center.Y + rng.Next(-r, r))).ToArray();
                    Cv2.FillPoly(img, new[] { pts }, color, LineTypes.AntiAlias); break;
                case 3: Cv2.Line(img, center, new Point(rng.Next(width), rng.Next(height)), color, 2 + rng.Next(6), LineTypes.AntiAlias); break;
                default: Cv2.Ellipse(img, center, new Size(r, r / 2 + 1), rng.Next(180), 0, 360, color, -1, LineTypes.AntiAlias); break;
            }
        }
        for (int i = 0; i < 8; i++)
        {
            // About one word in three gets a year from 1990 to 2029, as the upper bound is
            // exclusive.
            string word = Words[rng.Next(Words.Length)] + (rng.Next(3) == 0 ? " " + rng.Next(1990, 2030) : "");
            double fs = scale / 640.0 * (0.6 + rng.NextDouble() * 1.6);
            var font = (HersheyFonts)rng.Next(0, 8);
            // Text may start up to 20 pixels left of the picture and run off the right, where it
            // is clipped. Strokes thicken with the font scale: 0.6 gives 1, 2.0 gives 5.
            Cv2.PutText(img, word, new Point(rng.Next(-20, width - 60), rng.Next(30, height)), font, fs, RandomColor(rng), Math.Max(1, (int)(fs * 2.5)), LineTypes.AntiAlias);
        }
        // a few dots and small marks for fine detail
        for (int i = 0; i < 120; i++)
            Cv2.Circle(img, new Point(rng.Next(width), rng.Next(height)), 1 + rng.Next(4), RandomColor(rng), -1, LineTypes.AntiAlias);
        return img;
    }

    /// <summary>A cluttered desk (BGR): wood-like grain, paper sheets, pens, a mug ring, scribbles.</summary>
    public static Mat Desk(int seed, int width, int height)
    {
        var rng = new Random(seed * 104729 + 3);
        var img = new Mat(height, width, MatType.CV_8UC3, new Scalar(70, 100, 140));
        for (int y = 0; y < height; y += 2)
        {
            // A slow wave of up to 15 plus jitter of up to 4, added equally to the three channels,
            // so the grain changes brightness by at most 19. The inner sine makes the bands
            // uneven.
            double v = 15 * Math.Sin(y * 0.05 + Math.Sin(y * 0.013) * 3) + rng.Next(-4, 5);
            Cv2.Rectangle(img, new Rect(0, y, width, Math.Min(2, height - y)), new Scalar(70 + v, 100 + v, 140 + v), -1);
        }
        for (int i = 0; i < 14; i++)
        {
            var center = new Point2f(rng.Next(width), rng.Next(height));
            // Sheets are 80 to 339 by 60 to 259 pixels whatever the picture size, and may hang
            // over its edge.
            var box = new RotatedRect(center, new Size2f(80 + rng.Next(260), 60 + rng.Next(200)), rng.Next(180));
            var pts = box.Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            int shade = 190 + rng.Next(60);
            Cv2.FillConvexPoly(img, pts, new Scalar(shade, shade, shade - rng.Next(20)), LineTypes.AntiAlias);
            for (int k = 0; k < 6; k++)
            {
                // Rules lie at 1/8 to 6/8 of the way from edge 0-1 to the opposite edge 3-2, so
                // they stay parallel to the sheet's side however it is turned.
                var a = pts[0]; var b = pts[1]; double t = (k + 1) / 8.0;
                Cv2.Line(img, new Point(a.X + (pts[3].X - a.X) * t, a.Y + (pts[3].Y - a.Y) * t), new Point(b.X + (pts[2].X - b.X) * t, b.Y + (pts[2].Y - b.Y) * t), new Scalar(150, 150, 150), 1, LineTypes.AntiAlias);
            }
        }
        for (int i = 0; i < 25; i++)
        {
            var a = new Point(rng.Next(width), rng.Next(height));
            var b = new Point(a.X + rng.Next(-200, 200), a.Y + rng.Next(-200, 200));
            Cv2.Line(img, a, b, RandomColor(rng), 3 + rng.Next(8), LineTypes.AntiAlias);
        }
        for (int i = 0; i < 6; i++)
            Cv2.Circle(img, new Point(rng.Next(width), rng.Next(height)), 20 + rng.Next(60), new Scalar(40, 60, 90), 4, LineTypes.AntiAlias);
        for (int i = 0; i < 30; i++)
        {
            var p = new Point(rng.Next(width), rng.Next(height));
            // Six points joined in the order drawn; the false below leaves the line open.
            var pts = Enumerable.Range(0, 6).Select(_ => new Point(p.X + rng.Next(-40, 40), p.Y + rng.Next(-40, 40))).ToArray();
            Cv2.Polylines(img, new[] { pts }, false, RandomColor(rng), 2, LineTypes.AntiAlias);
        }
        for (int i = 0; i < 10; i++)
            Cv2.PutText(img, Words[rng.Next(Words.Length)].ToLowerInvariant(), new Point(rng.Next(width), rng.Next(height)), HersheyFonts.HersheyScriptSimplex, 0.8 + rng.NextDouble(), new Scalar(60, 40, 30), 2, LineTypes.AntiAlias);
        return img;
    }

    /// <summary>
    /// Takes three draws, in the order blue, green, red.
    /// </summary>
    private static Scalar RandomColor(Random rng) => new(rng.Next(256), rng.Next(256), rng.Next(256));
}
