/*
 * Draws a picture recipe in memory and returns it as an encoded image. Render is the way in: it
 * parses the palette, lets the style's method paint the sheet, adds PrintDetail for styles other
 * than "texture", changes the pixels with Grain and encodes the result. The style methods call
 * shared pieces such as Halftone, Stripes and Title, placed by fractions of the sheet, and later
 * calls cover earlier ones. They share one seeded random stream, so adding, dropping or reordering
 * a random draw changes what is drawn after it. PrintDetail and Grain have streams of their own.
 */
using SkiaSharp;

namespace Corvana.ContentTool;

/// <summary>
/// Draws the sample edition's pictures so they look like printed matter: posters, flyers, a festival programme,
/// cards, covers, artist portraits and paper textures — gradients, bold shapes, halftone dots, type and paper grain.
/// The same recipe always gives the same picture (every random choice comes from the recipe's seed). Printed
/// targets need many corners and little repetition, so every style mixes large shapes with fine detail.
/// </summary>
public static class Pictures
{
    /// <summary>Bumped when the drawing changes, so cached pictures are made again.</summary>
    public const int Version = 2;

    /// <summary>
    /// Expects at least four colours, since the styles index p[0] to p[3];
    /// EditionSources.CheckPicture enforces this for recipes in media.json. Colours beyond the
    /// fourth appear only where a piece picks from the whole palette, as Shards and PrintDetail do.
    /// After a change that alters the result, Version has to go up as well.
    /// </summary>
    public static byte[] Render(PictureRecipe r)
    {
        var palette = r.Palette.Select(ParseColour).ToArray();
        // Grain edits these bytes directly: it counts on four bytes a pixel with alpha last, and
        // on colour values already multiplied by alpha. Another colour or alpha type here needs a
        // matching change there.
        using var bitmap = new SKBitmap(new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var rng = new Random(r.Seed);
            switch (r.Style)
            {
                case "poster": Poster(canvas, r, palette, rng); break;
                case "flyer": Flyer(canvas, r, palette, rng); break;
                case "programme": Programme(canvas, r, palette, rng); break;
                case "card": Card(canvas, r, palette, rng); break;
                case "cover": Cover(canvas, r, palette, rng); break;
                case "portrait": Portrait(canvas, r, palette, rng); break;
                case "texture": Texture(canvas, r, palette, rng); break;
                case "atlas": Atlas(canvas, r, palette, rng); break;
                default: throw new ToolException($"unknown picture style \"{r.Style}\".");
            }
        }
        // The detail goes over the finished style, titles included. Its stream is seeded apart
        // from the style's: seed 3 gives 3 * 31 + 5 = 98. A texture gets no words or marks.
        if (r.Style != "texture")
            using (var canvas = new SKCanvas(bitmap)) PrintDetail(canvas, r, palette, new Random(r.Seed * 31 + 5));
        Grain(bitmap, r.Style == "texture" ? 26 : 14, r.Seed);
        using var image = SKImage.FromBitmap(bitmap);
        // Has to agree with ExtensionFor, which gives textures ".png" and the rest ".jpg". The 86
        // below is the JPEG quality; PNG is lossless.
        var format = r.Style == "texture" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        using var data = image.Encode(format, 86);
        return data.ToArray();
    }

    /// <summary>The file extension a style is written with.</summary>
    public static string ExtensionFor(string style) => style == "texture" ? ".png" : ".jpg";

    /// <summary>
    /// CheckPicture tests palettes with the same SKColor parser, so a palette that passes there
    /// also parses here. The parser takes more forms than the message shows, such as three-digit
    /// colours.
    /// </summary>
    public static SKColor ParseColour(string hex) =>
        SKColor.TryParse(hex, out var c) ? c : throw new ToolException($"\"{hex}\" is not a colour (#RRGGBB).");

    // ---- styles ----

    private static void Poster(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        Gradient(c, w, h, p[0], p[1], 90 + rng.Next(-25, 25));
        // A sun or moon disc with rings, somewhere in the upper half.
        var centre = new SKPoint(w * (0.3f + (float)rng.NextDouble() * 0.4f), h * (0.25f + (float)rng.NextDouble() * 0.15f));
        // The disc stays within the sheet's sides: its centre lies at 0.3 to 0.7 of the width, so
        // its left edge is at 0.3 - 0.28 = 0.02 or further in. The rings below reach 1.9 radii, or
        // 0.532 of the width, and so run off the sheet.
        float radius = w * 0.28f;
        using (var paint = new SKPaint { IsAntialias = true, Color = p[2] })
            c.DrawCircle(centre, radius, paint);
        Rings(c, centre, radius * 1.15f, radius * 1.9f, 7, p[3].WithAlpha(150), 3);
        Halftone(c, new SKRect(0, h * 0.45f, w, h * 0.75f), p[3].WithAlpha(120), w / 70f, rng);
        Stripes(c, new SKRect(0, h * 0.62f, w, h * 0.7f), p[2], p[1], 14, -12);
        Shards(c, w, h, p, rng, 9, new SKRect(0, h * 0.5f, w, h * 0.85f));
        // Title block and small print.
        Title(c, r.Title, w / 2, h * 0.86f, w * 0.9f, h * 0.1f, p[3], SKTextAlign.Center);
        Text(c, r.Subtitle, w / 2, h * 0.915f, h * 0.024f, p[3], SKTextAlign.Center, bold: false);
        SmallPrint(c, w, h, p[3].WithAlpha(200), rng);
        Frame(c, w, h, p[3], w * 0.02f);
    }

    private static void Flyer(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        c.Clear(p[0]);
        Shards(c, w, h, p, rng, 16, new SKRect(0, 0, w, h));
        Zigzag(c, new SKRect(0, h * 0.2f, w, h * 0.28f), p[1], 12);
        Zigzag(c, new SKRect(0, h * 0.58f, w, h * 0.64f), p[2], 18);
        // Dancers: figures made of circles and bars.
        for (int i = 0; i < 3; i++)
        {
            // The figures stand at 0.25, 0.5 and 0.75 of the width, with the hip at 0.42 of the
            // height; each leans by its own draw, between -20 and 20 degrees.
            float x = w * (0.25f + i * 0.25f), y = h * 0.42f;
            Figure(c, x, y, h * 0.14f, p[3], (float)(rng.NextDouble() * 40 - 20));
        }
        Halftone(c, new SKRect(w * 0.05f, h * 0.66f, w * 0.95f, h * 0.78f), p[1].WithAlpha(160), w / 50f, rng);
        Title(c, r.Title, w / 2, h * 0.13f, w * 0.92f, h * 0.08f, p[3], SKTextAlign.Center);
        Text(c, r.Subtitle, w / 2, h * 0.86f, h * 0.032f, p[3], SKTextAlign.Center, bold: true);
        SmallPrint(c, w, h, p[3].WithAlpha(210), rng);
    }

    /// <summary>
    /// The festival programme: title, the evening's timetable (one row per venue, acts placed by start time on an
    /// hour scale from 19:00), the nine genres of the lineup and a footer. The festival guide's scene lays its 3D
    /// buttons over these printed places (scripts/festival_guide_scene.py uses the same layout: keep them together).
    /// </summary>
    private static void Programme(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        Gradient(c, w, h, p[0], p[1], 160);
        Title(c, r.Title, w / 2, h * 0.075f, w * 0.9f, h * 0.06f, p[2], SKTextAlign.Center);
        Text(c, r.Subtitle, w / 2, h * 0.108f, h * 0.02f, p[3], SKTextAlign.Center, bold: false);

        // Timetable: hour scale, venue rows, act blocks.
        Text(c, ProgrammeLayout.Evening, w * 0.03f, h * 0.143f, h * 0.016f, p[2], SKTextAlign.Left, bold: true);
        using (var tick = new SKPaint { IsAntialias = true, Color = p[3].WithAlpha(150), StrokeWidth = 2 })
            for (int hour = 0; hour <= 9; hour++)
            {
                float x = w * (ProgrammeLayout.HourU(hour * 60));
                c.DrawLine(x, h * ProgrammeLayout.RowsTop, x, h * ProgrammeLayout.RowsBottom, tick);
                Text(c, ((19 + hour) % 24).ToString("00", System.Globalization.CultureInfo.InvariantCulture), x, h * 0.168f, h * 0.014f, p[3], SKTextAlign.Center, bold: true);
            }
        for (int row = 0; row < ProgrammeLayout.Venues.Length; row++)
        {
            float top = h * ProgrammeLayout.RowTop(row), bottom = top + h * ProgrammeLayout.RowHeight;
            var venueCell = new SKRect(w * 0.03f, top, w * 0.155f, bottom);
            using (var paint = new SKPaint { IsAntialias = true, Color = p[1].WithAlpha(220) })
                c.DrawRoundRect(venueCell, 8, 8, paint);
            Halftone(c, venueCell, p[2].WithAlpha(90), w / 110f, rng);
            var words = ProgrammeLayout.Venues[row].ToUpperInvariant().Split(' ');
            // One word a line, centred on the cell. Two words are offset by -0.5 and +0.5 lines of
            // 0.016 of the height, a single word by 0; the extra 0.005 moves the text down because
            // it is placed by its baseline, not its middle.
            for (int k = 0; k < words.Length; k++)
                Text(c, words[k], venueCell.MidX, venueCell.MidY + (k - (words.Length - 1) / 2f) * h * 0.016f + h * 0.005f, h * 0.0125f, p[2], SKTextAlign.Center, bold: true);
        }
        foreach (var act in ProgrammeLayout.Acts)
        {
            float top = h * ProgrammeLayout.RowTop(act.Row), x0 = w * ProgrammeLayout.HourU(act.Minutes);
            var cell = new SKRect(x0 + 2, top, x0 + w * ProgrammeLayout.ActWidth - 2, top + h * ProgrammeLayout.RowHeight);
            var fill = act.Row % 2 == 0 ? p[2] : p[3]; // light inks: the dark names stay readable
            using (var paint = new SKPaint { IsAntialias = true, Color = fill.WithAlpha(235) })
                c.DrawRoundRect(cell, 8, 8, paint);
            // The modulo varies the stripe angle by start time within 35 to 74 degrees: minute 150
            // gives 35 + 30 = 65. Both patterns go down before the time and name, which would
            // otherwise be covered.
            if (act.Row % 2 == 0) Stripes(c, cell, p[0].WithAlpha(90), fill, 6, 35 + act.Minutes % 40);
            else Halftone(c, cell, p[0].WithAlpha(110), w / 120f, rng);
            Text(c, act.Time, cell.Left + 6, cell.Top + h * 0.016f, h * 0.012f, p[1], SKTextAlign.Left, bold: true);
            var name = act.Name.ToUpperInvariant();
            // Estimates the fit from the letter count, without measuring: each letter is allowed 1
            // / 1.6 = 0.625 of the font size. A 100-pixel cell with the 13 characters of "HARBOUR
            // CHOIR" gives 90 / 13 * 1.6, about 11. Names under six characters count as six, and
            // the first term caps the size.
            float size = Math.Min(h * 0.0125f, (cell.Width - 10) / Math.Max(6, name.Length) * 1.6f);
            Text(c, name, cell.Left + 6, cell.Bottom - h * 0.012f, size, p[1], SKTextAlign.Left, bold: true);
        }

        // Lineup by genre: three rows of three.
        Text(c, "LINEUP BY GENRE", w * 0.06f, h * (ProgrammeLayout.GenresTop - 0.012f), h * 0.016f, p[2], SKTextAlign.Left, bold: true);
        for (int i = 0; i < ProgrammeLayout.Genres.Length; i++)
        {
            var (u0, v0, u1, v1) = ProgrammeLayout.GenreCell(i);
            var cell = new SKRect(w * u0, h * v0, w * u1, h * v1);
            // Adding the row number i / 3 shifts the colours by one in each row, so cells above
            // each other differ: column 0 takes p[2], p[3], p[0] going down.
            var fill = new[] { p[2], p[3], p[0] }[(i + i / 3) % 3];
            using (var paint = new SKPaint { IsAntialias = true, Color = fill.WithAlpha(230) })
                c.DrawRoundRect(cell, 10, 10, paint);
            // i % 3 is the column, so a column keeps one kind of pattern. The rings end at 0.7 of
            // the cell's height from its centre, past the top and bottom edges, because Rings does
            // not clip as Stripes does.
            switch (i % 3)
            {
                case 0: Halftone(c, cell, p[(i + 1) % 4].WithAlpha(150), w / 60f, rng); break;
                case 1: Stripes(c, cell, p[(i + 1) % 4].WithAlpha(140), fill, 8, 30 + i * 7); break;
                default: Rings(c, new SKPoint(cell.MidX, cell.MidY), 4, cell.Height * 0.7f, 5, p[(i + 3) % 4].WithAlpha(160), 2); break;
            }
            Text(c, ProgrammeLayout.Genres[i].ToUpperInvariant(), cell.MidX, cell.MidY + h * 0.009f, h * 0.024f, p[1], SKTextAlign.Center, bold: true);
        }

        Zigzag(c, new SKRect(0, h * 0.8f, w, h * 0.84f), p[2], 24);
        Text(c, string.Join(" · ", ProgrammeLayout.Venues).ToUpperInvariant(), w / 2, h * 0.885f, h * 0.02f, p[3], SKTextAlign.Center, bold: true);
        Text(c, "Tap an act to hear it · a genre to filter · a venue for its map", w / 2, h * 0.915f, h * 0.016f, p[3].WithAlpha(220), SKTextAlign.Center, bold: false);
        SmallPrint(c, w, h, p[3].WithAlpha(200), rng);
        Frame(c, w, h, p[2], w * 0.015f);
    }

    private static void Card(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        c.Clear(p[3]);
        Stripes(c, new SKRect(0, 0, w, h * 0.18f), p[0], p[1], 10, 45);
        Stripes(c, new SKRect(0, h * 0.82f, w, h), p[1], p[0], 10, -45);
        Shards(c, w, h, p, rng, 10, new SKRect(w * 0.05f, h * 0.2f, w * 0.95f, h * 0.8f));
        using (var paint = new SKPaint { IsAntialias = true, Color = p[2] })
            c.DrawCircle(w * 0.78f, h * 0.5f, h * 0.22f, paint);
        Rings(c, new SKPoint(w * 0.78f, h * 0.5f), h * 0.08f, h * 0.2f, 4, p[0], 3);
        // The title may reach 0.08 + 0.55 = 0.63 of the width, which leaves the right for the
        // disc. On a 1000 × 600 card the disc begins at 780 - 132 = 648, just past that limit.
        Title(c, r.Title, w * 0.08f, h * 0.58f, w * 0.55f, h * 0.2f, p[0], SKTextAlign.Left);
        Text(c, r.Subtitle, w * 0.08f, h * 0.7f, h * 0.05f, p[0], SKTextAlign.Left, bold: false);
        Frame(c, w, h, p[0], w * 0.012f);
    }

    private static void Cover(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        Gradient(c, w, h, p[0], p[1], 45);
        Shards(c, w, h, p, rng, 7, new SKRect(0, 0, w, h));
        Rings(c, new SKPoint(w * 0.5f, h * 0.42f), w * 0.06f, w * 0.34f, 6, p[3].WithAlpha(170), 4);
        Halftone(c, new SKRect(0, h * 0.66f, w, h), p[2].WithAlpha(140), w / 40f, rng);
        Title(c, r.Title, w / 2, h * 0.8f, w * 0.88f, h * 0.12f, p[3], SKTextAlign.Center);
        Text(c, r.Subtitle.ToUpperInvariant(), w / 2, h * 0.9f, h * 0.045f, p[3], SKTextAlign.Center, bold: false);
    }

    private static void Portrait(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        Gradient(c, w, h, p[0], p[1], 120);
        Rings(c, new SKPoint(w / 2, h * 0.45f), w * 0.2f, w * 0.5f, 8, p[2].WithAlpha(120), 3);
        // A stylised head and shoulders.
        using (var paint = new SKPaint { IsAntialias = true, Color = p[3] })
        {
            c.DrawCircle(w / 2, h * 0.38f, w * 0.15f, paint);
            c.DrawRoundRect(new SKRect(w * 0.25f, h * 0.56f, w * 0.75f, h * 0.95f), w * 0.12f, w * 0.12f, paint);
        }
        Halftone(c, new SKRect(w * 0.25f, h * 0.56f, w * 0.75f, h * 0.95f), p[2].WithAlpha(160), w / 45f, rng);
        Text(c, r.Title, w / 2, h * 0.1f, h * 0.06f, p[3], SKTextAlign.Center, bold: true);
    }

    private static void Texture(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        c.Clear(p[0]);
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.03f, 0.03f, 4, r.Seed);
        using (var paint = new SKPaint { Shader = noise, BlendMode = SKBlendMode.Multiply })
            c.DrawRect(0, 0, w, h, paint);
        // Paper fibres.
        using var fibre = new SKPaint { IsAntialias = true, StrokeWidth = 1, Style = SKPaintStyle.Stroke };
        // The count is fixed, so a larger sheet has sparser fibres. 1 + i % 3 takes p[1] to p[3]
        // in turn and leaves out p[0], the colour of the paper below.
        for (int i = 0; i < 160; i++)
        {
            fibre.Color = p[1 + i % 3].WithAlpha((byte)rng.Next(40, 110));
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, a = (float)(rng.NextDouble() * Math.PI * 2), len = 4 + (float)rng.NextDouble() * 18;
            c.DrawLine(x, y, x + MathF.Cos(a) * len, y + MathF.Sin(a) * len, fibre);
        }
    }

    /// <summary>
    /// A picture atlas for a cube: a 3 × 3 grid of thirds whose lower two rows hold six faces, each a die face
    /// (one to six pips) on its own colour with its number in the corner; the top row is plain paper.
    /// </summary>
    private static void Atlas(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height, cw = w / 3, ch = h / 3;
        c.Clear(p[3]);
        Halftone(c, new SKRect(0, 0, w, ch), p[1].WithAlpha(60), w / 60f, rng);
        // Pip positions of a die face on a 3 × 3 lattice (0..2, 0..2).
        int[][] pips =
        [
            [4], [0, 8], [0, 4, 8], [0, 2, 6, 8], [0, 2, 4, 6, 8], [0, 2, 3, 5, 6, 8],
        ];
        for (int face = 0; face < 6; face++)
        {
            // Faces 1–3 on the bottom row, 4–6 on the middle row, left to right.
            int col = face % 3, row = face < 3 ? 2 : 1;
            var cell = new SKRect(col * cw, row * ch, (col + 1) * cw, (row + 1) * ch);
            // Six faces share three fills: 1 and 4, 2 and 5, 3 and 6 are alike. p[3] stays out of
            // the fills because pips, numbers and edges are drawn in it.
            var fill = p[face % 3];
            using (var paint = new SKPaint { IsAntialias = true, Color = fill })
                c.DrawRect(cell, paint);
            Rings(c, new SKPoint(cell.MidX, cell.MidY), cw * 0.08f, cw * 0.46f, 3, p[3].WithAlpha(70), 2);
            // k numbers the lattice left to right, then down: k = 5 is column 2, row 1, at 0.75
            // across and 0.5 down the cell. k / 3 must stay a whole-number division, or the pips
            // would slide between rows.
            using (var pip = new SKPaint { IsAntialias = true, Color = p[3] })
                foreach (int k in pips[face])
                    c.DrawCircle(cell.Left + cw * (0.25f + 0.25f * (k % 3)), cell.Top + ch * (0.25f + 0.25f * (k / 3)), cw * 0.075f, pip);
            Text(c, (face + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cell.Left + cw * 0.1f, cell.Top + ch * 0.16f, ch * 0.11f, p[3], SKTextAlign.Left, bold: true);
            using (var edge = new SKPaint { IsAntialias = true, Color = p[3], Style = SKPaintStyle.Stroke, StrokeWidth = cw * 0.03f })
                c.DrawRect(SKRect.Inflate(cell, -cw * 0.015f, -ch * 0.015f), edge);
        }
    }

    // ---- pieces ----

    /// <summary>
    /// What makes a print trackable: mottled ink (fractal noise), faint words set across the sheet and scattered
    /// registration marks and confetti, so flat areas still carry distinct corners.
    /// </summary>
    private static void PrintDetail(SKCanvas c, PictureRecipe r, SKColor[] p, Random rng)
    {
        float w = r.Width, h = r.Height;
        // The frequency is 24 divided by the longer side, so the mottling keeps its scale relative
        // to the sheet: 2400 pixels give 0.01. The paint's alpha of 110 weakens the noise, and
        // Overlay lets it lighten or darken what is below.
        using (var noise = SKShader.CreatePerlinNoiseFractalNoise(4f / Math.Max(w, h) * 6, 4f / Math.Max(w, h) * 6, 3, r.Seed))
        using (var paint = new SKPaint { Shader = noise, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha(110) })
            c.DrawRect(0, 0, w, h, paint);
        // Words of the title and subtitle, small and faint, at many angles.
        string[] words = (r.Title + " " + r.Subtitle).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > 0)
        {
            using var face = Face(bold: true);
            using var font = new SKFont(face, Math.Min(w, h) * 0.028f);
            using var ink = new SKPaint { IsAntialias = true };
            int count = (int)(w * h / 9000);
            for (int i = 0; i < count; i++)
            {
                // Save and Restore keep the moves from adding up. Moving before turning makes each
                // word turn about its own spot; the other way round it would swing about the
                // sheet's corner.
                c.Save();
                c.Translate((float)rng.NextDouble() * w, (float)rng.NextDouble() * h);
                c.RotateDegrees(rng.Next(-60, 60));
                ink.Color = p[rng.Next(p.Length)].WithAlpha((byte)rng.Next(60, 140));
                c.DrawText(words[rng.Next(words.Length)], 0, 0, SKTextAlign.Center, font, ink);
                c.Restore();
            }
        }
        // Confetti and crosses.
        using var mark = new SKPaint { IsAntialias = true, StrokeWidth = 2, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < (int)(w * h / 5000); i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, s = 3 + (float)rng.NextDouble() * 7;
            mark.Color = p[rng.Next(p.Length)].WithAlpha((byte)rng.Next(120, 230));
            if (rng.Next(2) == 0) { c.DrawLine(x - s, y, x + s, y, mark); c.DrawLine(x, y - s, x, y + s, mark); }
            else c.DrawRect(x, y, s, s * 0.6f, mark);
        }
    }

    /// <summary>
    /// 0 degrees runs left to right and 90 top to bottom, as y grows downwards. The gradient's line
    /// is as long as the sheet is high, whatever the angle: with h = 1000 and 45 degrees, d is
    /// about (354, 354). Past its ends, Clamp carries the end colours on to the corners.
    /// </summary>
    private static void Gradient(SKCanvas c, float w, float h, SKColor a, SKColor b, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var centre = new SKPoint(w / 2, h / 2);
        var d = new SKPoint(MathF.Cos(rad) * h / 2, MathF.Sin(rad) * h / 2);
        using var shader = SKShader.CreateLinearGradient(centre - d, centre + d, [a, b], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Radii are spread evenly with both ends included: 7 rings from 1.15 to 1.9 lie 0.125 apart.
    /// The Max keeps a single ring from dividing by zero; it is drawn at the first radius.
    /// </summary>
    private static void Rings(SKCanvas c, SKPoint centre, float from, float to, int count, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour };
        for (int i = 0; i < count; i++)
            c.DrawCircle(centre, from + (to - from) * i / Math.Max(1, count - 1), paint);
    }

    /// <summary>
    /// step has to be above zero, or the loops would not end. One random phase is drawn per call,
    /// so a call moves the stream on by one whatever the size of the area.
    /// </summary>
    private static void Halftone(SKCanvas c, SKRect area, SKColor colour, float step, Random rng)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        float phase = (float)rng.NextDouble() * 6;
        for (float y = area.Top + step / 2; y < area.Bottom; y += step)
            for (float x = area.Left + step / 2; x < area.Right; x += step)
            {
                float t = (x - area.Left) / area.Width, u = (y - area.Top) / area.Height;
                // The sine wave makes the radius swing between 0.12 and 0.48 of the step. Staying
                // under half a step keeps neighbouring dots from touching.
                float size = step * 0.48f * (0.25f + 0.75f * (0.5f + 0.5f * MathF.Sin(t * 7 + u * 4 + phase)));
                c.DrawCircle(x, y, size, paint);
            }
    }

    private static void Stripes(SKCanvas c, SKRect area, SKColor a, SKColor b, int count, float degrees)
    {
        c.Save();
        // The clip is set before the canvas turns, so it stays upright while the stripes slant,
        // and Restore lifts both.
        c.ClipRect(area);
        using var pa = new SKPaint { IsAntialias = true, Color = a };
        c.DrawRect(area, pa);
        using var pb = new SKPaint { IsAntialias = true, Color = b };
        c.Translate(area.MidX, area.MidY);
        c.RotateDegrees(degrees);
        // The turned square has to cover the area at any angle: the diagonal of a square area is
        // 1.414 of its side, below the 1.5 used here. A stripe takes half its step and leaves the
        // first colour showing in the other half.
        float span = Math.Max(area.Width, area.Height) * 1.5f, step = span / count;
        for (int i = 0; i < count; i++)
            c.DrawRect(-span / 2 + i * step, -span / 2, step / 2, span, pb);
        c.Restore();
    }

    private static void Zigzag(SKCanvas c, SKRect area, SKColor colour, int teeth)
    {
        using var path = new SKPath();
        path.MoveTo(area.Left, area.Bottom);
        float step = area.Width / teeth;
        // Each tooth climbs to the top at half a step and returns to the bottom: 12 teeth over
        // 1200 pixels peak at 50, 150 and so on. The path ends at the lower right, so Close draws
        // the flat base.
        for (int i = 0; i < teeth; i++)
        {
            path.LineTo(area.Left + i * step + step / 2, area.Top);
            path.LineTo(area.Left + (i + 1) * step, area.Bottom);
        }
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawPath(path, paint);
    }

    /// <summary>Triangles and quads in the palette's colours, scattered over an area.</summary>
    private static void Shards(SKCanvas c, float w, float h, SKColor[] p, Random rng, int count, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < count; i++)
        {
            using var path = new SKPath();
            float cx = area.Left + (float)rng.NextDouble() * area.Width, cy = area.Top + (float)rng.NextDouble() * area.Height;
            float size = Math.Min(w, h) * (0.05f + (float)rng.NextDouble() * 0.12f);
            int corners = 3 + rng.Next(2);
            double start = rng.NextDouble() * Math.PI;
            for (int k = 0; k < corners; k++)
            {
                // The jitter of under 0.6 radians is smaller than the spacing of the corners, 2.09
                // for a triangle and 1.57 for a quad, so the corners keep their order round the
                // centre and the outline does not cross itself.
                double a = start + k * 2 * Math.PI / corners + rng.NextDouble() * 0.6;
                float rad = size * (0.6f + (float)rng.NextDouble() * 0.6f);
                var pt = new SKPoint(cx + (float)Math.Cos(a) * rad, cy + (float)Math.Sin(a) * rad);
                if (k == 0) path.MoveTo(pt); else path.LineTo(pt);
            }
            path.Close();
            paint.Color = p[rng.Next(p.Length)].WithAlpha((byte)rng.Next(150, 255));
            c.DrawPath(path, paint);
        }
    }

    /// <summary>
    /// The point x, y is the hip, where body and legs meet and about which the figure leans. Up is
    /// negative: the head's top is at -1.08 of size and the lower foot at 0.6, so the figure is
    /// about 1.7 times size high.
    /// </summary>
    private static void Figure(SKCanvas c, float x, float y, float size, SKColor colour, float lean)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(lean);
        using var paint = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = size * 0.12f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(0, -size * 0.9f, size * 0.18f, fill);
        c.DrawLine(0, -size * 0.7f, 0, 0, paint);
        c.DrawLine(0, -size * 0.55f, -size * 0.45f, -size * 0.85f, paint);
        c.DrawLine(0, -size * 0.55f, size * 0.5f, -size * 0.3f, paint);
        c.DrawLine(0, 0, -size * 0.35f, size * 0.6f, paint);
        c.DrawLine(0, 0, size * 0.4f, size * 0.55f, paint);
        c.Restore();
    }

    /// <summary>
    /// Bars are 1 to 4 pixels wide with gaps of 1 to 3, so the number of random draws depends on
    /// the sheet's width. The styles call this after their other random pieces, which therefore do
    /// not shift with it; keep it last among them.
    /// </summary>
    private static void SmallPrint(SKCanvas c, float w, float h, SKColor colour, Random rng)
    {
        float size = h * 0.012f;
        Text(c, $"No. {rng.Next(100, 999)} · printed on recycled paper · corvana media", w * 0.05f, h * 0.965f, size, colour, SKTextAlign.Left, bold: false);
        // A barcode-like block of bars in the corner.
        using var paint = new SKPaint { Color = colour };
        float x = w * 0.78f;
        while (x < w * 0.95f)
        {
            float bar = 1 + rng.Next(4);
            c.DrawRect(x, h * 0.945f, bar, h * 0.03f, paint);
            x += bar + 1 + rng.Next(3);
        }
    }

    /// <summary>
    /// A stroke is centred on its rectangle, so a frame 20 pixels wide is drawn 10 pixels in, on a
    /// rectangle 20 pixels smaller, and its outer edge meets the sheet's edge.
    /// </summary>
    private static void Frame(SKCanvas c, float w, float h, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour };
        c.DrawRect(width / 2, width / 2, w - width, h - width, paint);
    }

    private static SKTypeface Face(bool bold) =>
        SKTypeface.FromFamilyName("DejaVu Sans", bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;

    /// <summary>
    /// y is the baseline, not the top. Unlike Title, this does not shrink a long text, so the
    /// caller picks a size that fits.
    /// </summary>
    private static void Text(SKCanvas c, string text, float x, float y, float size, SKColor colour, SKTextAlign align, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return;
        using var face = Face(bold);
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>A title as large as fits the box, with a darker offset shadow like an overprint.</summary>
    private static void Title(SKCanvas c, string text, float x, float baseline, float maxWidth, float maxHeight, SKColor colour, SKTextAlign align)
    {
        if (string.IsNullOrEmpty(text)) return;
        using var face = Face(bold: true);
        using var font = new SKFont(face, maxHeight);
        float width = font.MeasureText(text);
        // Width grows with font size, so one scaling is enough: 1000 pixels measured at size 120
        // against a limit of 900 gives 108. A short title stays at maxHeight and is not enlarged.
        if (width > maxWidth) font.Size = maxHeight * maxWidth / width;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90) };
        c.DrawText(text, x + font.Size * 0.05f, baseline + font.Size * 0.05f, align, font, shadow);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawText(text, x, baseline, align, font, paint);
    }

    /// <summary>Paper grain: a little seeded noise on every pixel (RGBA, premultiplied; alpha is kept).</summary>
    private static void Grain(SKBitmap bitmap, int amount, int seed)
    {
        var rng = new Random(seed * 7919 + 1);
        Span<byte> px = bitmap.GetPixelSpan();
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            // One draw serves all three channels, so a pixel gets lighter or darker with little
            // change of tint. Next excludes its upper bound, hence amount + 1: 14 gives -14 to 14.
            int n = rng.Next(-amount, amount + 1);
            int alpha = px[i + 3];
            // In premultiplied form no channel may exceed alpha, so the clamp ends there rather
            // than at 255: with alpha 200, 195 + 14 becomes 200.
            px[i] = (byte)Math.Clamp(px[i] + n, 0, alpha);
            px[i + 1] = (byte)Math.Clamp(px[i + 1] + n, 0, alpha);
            px[i + 2] = (byte)Math.Clamp(px[i + 2] + n, 0, alpha);
        }
    }
}
