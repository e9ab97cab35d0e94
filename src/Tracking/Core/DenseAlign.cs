using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Refines a target's homography by aligning the reference picture's intensities with the frame (inverse
/// compositional Gauss–Newton over the reference's most textured pixels, gain and offset fitted each step,
/// outlying pixels down-weighted so a hand over part of the picture does not pull the answer). Corner points
/// pin a homography only where a picture has corners; smooth gradients (sky, water, petals) pin it too here,
/// so the picture's own corners land where they are even when its corner points cluster in its middle.
/// </summary>
public static class DenseAlign
{
    /// <summary>What one reference level holds for the alignment: chosen pixels, their values and steepest-descent rows.</summary>
    internal sealed class Level
    {
        public required float[] X, Y, T;
        public required float[] Sd; // 8 per pixel
        /// <summary>Per pixel, its cell of an 8×8 grid over the level (row by row).</summary>
        public required byte[] Cell;
        public required int Count;
        public required double Cx, Cy, Sc;
    }

    private const int MaxPixels = 3000;

    internal static Level Prepare(Mat levelImage)
    {
        int w = levelImage.Cols, h = levelImage.Rows;
        using var smooth = new Mat();
        Cv2.GaussianBlur(levelImage, smooth, new Size(0, 0), 0.8);
        using var f = new Mat();
        smooth.ConvertTo(f, MatType.CV_32F);
        using var gx = new Mat(); using var gy = new Mat();
        Cv2.Sobel(f, gx, MatType.CV_32F, 1, 0, 3, 1.0 / 8);
        Cv2.Sobel(f, gy, MatType.CV_32F, 0, 1, 3, 1.0 / 8);
        f.GetArray(out float[] tv);
        gx.GetArray(out float[] gxv);
        gy.GetArray(out float[] gyv);
        // the most textured pixels, spread over the picture: the best of each cell of an 8×8 grid
        var chosen = new List<int>();
        var hist = new int[256];
        const int grid = 8;
        int perCell = MaxPixels / (grid * grid);
        for (int cj = 0; cj < grid; cj++)
            for (int ci = 0; ci < grid; ci++)
            {
                int x0 = Math.Max(2, w * ci / grid), x1 = Math.Min(w - 2, w * (ci + 1) / grid);
                int y0 = Math.Max(2, h * cj / grid), y1 = Math.Min(h - 2, h * (cj + 1) / grid);
                // the cell's strongest gradients: a histogram of gradient sizes gives the threshold at once
                Array.Clear(hist);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int k = y * w + x;
                        hist[Math.Min(255, (int)(Math.Abs(gxv[k]) + Math.Abs(gyv[k])))]++;
                    }
                int take = 0, bin = 255;
                for (; bin > 0 && take + hist[bin] <= perCell; bin--) take += hist[bin];
                int threshold = Math.Max(1, bin + 1);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int k = y * w + x;
                        if ((int)(Math.Abs(gxv[k]) + Math.Abs(gyv[k])) >= threshold) chosen.Add(k);
                    }
            }
        double cx = (w - 1) / 2.0, cy = (h - 1) / 2.0, sc = Math.Max(w, h) / 2.0;
        int n = chosen.Count;
        var lx = new float[n]; var ly = new float[n]; var lt = new float[n]; var sd = new float[n * 8]; var cell = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int k = chosen[i];
            int x = k % w, y = k / w;
            lx[i] = x; ly[i] = y; lt[i] = tv[k];
            cell[i] = (byte)(Math.Min(grid - 1, y * grid / h) * grid + Math.Min(grid - 1, x * grid / w));
            double xn = (x - cx) / sc, yn = (y - cy) / sc;
            double tx = gxv[k] * sc, ty = gyv[k] * sc;
            // d(warp)/d(p) at p = 0 for [[1+p0, p1, p2], [p3, 1+p4, p5], [p6, p7, 1]]
            sd[i * 8 + 0] = (float)(tx * xn); sd[i * 8 + 1] = (float)(tx * yn); sd[i * 8 + 2] = (float)tx;
            sd[i * 8 + 3] = (float)(ty * xn); sd[i * 8 + 4] = (float)(ty * yn); sd[i * 8 + 5] = (float)ty;
            sd[i * 8 + 6] = (float)(-xn * (tx * xn + ty * yn)); sd[i * 8 + 7] = (float)(-yn * (tx * xn + ty * yn));
        }
        return new Level { X = lx, Y = ly, T = lt, Sd = sd, Cell = cell, Count = n, Cx = cx, Cy = cy, Sc = sc };
    }

    /// <summary>
    /// Refines <paramref name="h"/> (reference pixels to frame pixels) for at most <paramref name="iterations"/>
    /// steps; null when the alignment fails (too few pixels in view, a singular system, or a runaway step).
    /// Also gives the share of pixels that fit (not down-weighted as outliers).
    /// </summary>
    public static (Homography H, double Fit, bool Converged, double LastMove)? Refine(Mat gray, RuntimeTarget target, Homography h, int iterations, int coarser = 0, bool similarity = false,
        bool[]? cells = null, Rect2d cellBox = default, bool slope = false)
    {
        // slope: the gain may vary across the picture (gain = a + b·x + c·y), for light that falls off across
        // the sheet (a lamp to one side); over a smooth picture a gain slope and a shift explain the same
        // gradient, so this is for a pose already settled, whose shift the texture pins (see Pinning)
        // cells: of a 4×4 grid over cellBox (frame pixels), those that showed the picture; pixels landing in the
        // other cells (under a hand) are left out
        // similarity: only shift, scale and turn in the picture's plane are updated (4 unknowns instead of 8),
        // for a picture partly covered, whose hidden corners the full update would leave to drift
        int np = similarity ? 4 : 8;
        // (a coarser level first widens the reach, for a start farther off)
        if (AtLevel(target, h, coarser) is not { } at) return null;
        var (lv, s, norm, g) = at;
        int fw = gray.Cols, fh = gray.Rows;
        long step = gray.Step();
        var values = new float[lv.Count];
        var valid = new bool[lv.Count];
        var weights = new float[lv.Count];
        var hist = new int[1024];
        var row = new double[8];
        var cellErr = new double[64]; var cellRms = new double[64]; var sortedRms = new double[64];
        var cellN = new int[64];
        var cellV = new double[64]; var cellVV = new double[64]; var cellSpread = new double[64]; var sortedSpread = new double[64];
        var cellDrop = new bool[64];
        var cellT = new double[64]; var cellIT = new double[64]; var cellSw = new double[64];
        var cellGain = new double[64];
        double fit = 0;
        bool converged = false;
        double lastMove = double.PositiveInfinity;
        unsafe
        {
            byte* data = (byte*)gray.Data;
            for (int it = 0; it < iterations; it++)
            {
                // sample the frame where the current answer puts each chosen pixel
                int nValid = 0;
                double sW = 0, sI = 0, sT = 0, sII = 0, sIT = 0;
                Array.Clear(cellSw); Array.Clear(cellV); Array.Clear(cellVV); Array.Clear(cellT); Array.Clear(cellIT);
                for (int i = 0; i < lv.Count; i++)
                {
                    double xn = (lv.X[i] - lv.Cx) / lv.Sc, yn = (lv.Y[i] - lv.Cy) / lv.Sc;
                    if (!Sample(data, step, fw, fh, g, xn, yn, cells, cellBox, out double v)) { valid[i] = false; continue; }
                    values[i] = (float)v;
                    valid[i] = true;
                    nValid++;
                    // the last step's weights keep pixels that did not fit (a hand) out of the gain and offset
                    double wi = it == 0 ? 1 : weights[i];
                    sW += wi; sI += wi * v; sT += wi * lv.T[i]; sII += wi * v * v; sIT += wi * v * lv.T[i];
                    int ck = lv.Cell[i];
                    cellSw[ck]++; cellV[ck] += v; cellVV[ck] += v * v; cellT[ck] += lv.T[i]; cellIT[ck] += v * lv.T[i];
                }
                // (with cells left out under a hand, as little as a sixth of the pixels may show)
                if (nValid < Math.Max(100, lv.Count / (cells != null ? 6 : 3)) || sW < 50) return null;
                // gain and offset that bring the frame's values to the reference's
                double mI = sI / sW, mT = sT / sW;
                double varI = sII / sW - mI * mI, cov = sIT / sW - mI * mT;
                if (varI < 1) return null;
                double a = cov / varI, b = mT - a * mI;
                // a hand over much of the picture pulls a fit over all pixels far off (its plain tone adds
                // variance to the frame's values that the picture does not follow, so the gain comes out small
                // and every pixel misfits alike): start instead from the median of the parts' own fits, which
                // stands as long as most parts show the picture
                if (RobustGain(out double ra, out double rb)) { a = ra; b = rb; }
                if (a <= 0) return null;
                double c = TukeyCut(a, b);
                // the gain and offset fitted again without the pixels that do not fit: a hand over much of the
                // picture flattens a plain fit (its pixels do not follow the picture), and then every pixel
                // misfits alike and none would be left out
                for (int round = 0; round < 2; round++)
                {
                    sW = sI = sT = sII = sIT = 0;
                    for (int i = 0; i < lv.Count; i++)
                    {
                        if (!valid[i]) continue;
                        double u = (a * values[i] + b - lv.T[i]) / c;
                        if (Math.Abs(u) >= 1) continue;
                        double wi = (1 - u * u) * (1 - u * u), v = values[i];
                        sW += wi; sI += wi * v; sT += wi * lv.T[i]; sII += wi * v * v; sIT += wi * v * lv.T[i];
                    }
                    if (sW < 50) break;
                    mI = sI / sW; mT = sT / sW;
                    varI = sII / sW - mI * mI; cov = sIT / sW - mI * mT;
                    if (varI < 1 || cov <= 0) break;
                    a = cov / varI; b = mT - a * mI;
                    c = TukeyCut(a, b);
                }

                // a gain that varies across the picture: fitted on the pixels that fit, and folded into the
                // frame's values so that a·value + b below is the picture's intensity under that light
                if (slope) FoldSlope(lv, values, valid, a, b, c);

                bool RobustGain(out double ga, out double gb)
                {
                    ga = gb = 0;
                    int m = 0;
                    for (int k = 0; k < 64; k++)
                    {
                        if (cellSw[k] < 8) continue;
                        double n = cellSw[k], mi = cellV[k] / n, mt = cellT[k] / n;
                        double vi = cellVV[k] / n - mi * mi;
                        if (vi < 4) continue; // a plain part (a hand) says nothing of the gain
                        cellGain[m++] = (cellIT[k] / n - mi * mt) / vi;
                    }
                    if (m < 6) return false;
                    Array.Sort(cellGain, 0, m);
                    ga = cellGain[m / 2];
                    if (!(ga > 0)) return false;
                    int q = 0;
                    for (int k = 0; k < 64; k++)
                    {
                        if (cellSw[k] < 8) continue;
                        double n = cellSw[k];
                        cellGain[q++] = cellT[k] / n - ga * cellV[k] / n;
                    }
                    Array.Sort(cellGain, 0, q);
                    gb = cellGain[q / 2];
                    return true;
                }

                // Tukey's biweight cut-off, from the best-fitting 30 % (a histogram of quarter grey levels):
                // up to 60 % of the picture may be covered without widening it
                double TukeyCut(double ga, double gb)
                {
                    Array.Clear(hist);
                    for (int i = 0; i < lv.Count; i++)
                        if (valid[i]) hist[Math.Min(1023, (int)(Math.Abs(ga * values[i] + gb - lv.T[i]) * 4))]++;
                    int want = nValid * 3 / 10, acc = 0, bin = 0;
                    for (; bin < 1023 && acc + hist[bin] <= want; bin++) acc += hist[bin];
                    return 4.685 * Math.Max(1.0, (bin + 0.5) / 4 / 0.385);
                }
                // a hand over part of the picture: its pixels need not misfit by much one by one (a reference
                // pixel's grey next to a plain skin tone), but together their part of the picture misfits far
                // more than the rest: parts of an 8×8 grid whose misfit is well above most parts' are left out
                // and a plain cover shows none of the texture the picture has there: parts whose frame values
                // hardly vary, where most parts' do, are left out too
                Array.Clear(cellErr); Array.Clear(cellN); Array.Clear(cellV); Array.Clear(cellVV);
                for (int i = 0; i < lv.Count; i++)
                {
                    if (!valid[i]) continue;
                    double e = a * values[i] + b - lv.T[i];
                    int k = lv.Cell[i];
                    cellErr[k] += e * e; cellN[k]++; cellV[k] += values[i]; cellVV[k] += values[i] * (double)values[i];
                }
                int nCells = 0;
                for (int k = 0; k < 64; k++)
                {
                    if (cellN[k] < 8) continue;
                    cellRms[k] = Math.Sqrt(cellErr[k] / cellN[k]);
                    double mv = cellV[k] / cellN[k];
                    cellSpread[k] = cellVV[k] / cellN[k] - mv * mv;
                    sortedSpread[nCells] = cellSpread[k];
                    sortedRms[nCells++] = cellRms[k];
                }
                Array.Sort(sortedRms, 0, nCells);
                Array.Sort(sortedSpread, 0, nCells);
                double medianRms = nCells > 0 ? sortedRms[nCells / 2] : 0;
                double medianSpread = nCells > 0 ? sortedSpread[nCells / 2] : 0;
                for (int k = 0; k < 64; k++)
                    cellDrop[k] = cellN[k] >= 8 && (cellRms[k] > Math.Max(2 * c / 4.685, 2 * medianRms) || cellSpread[k] < 0.1 * medianSpread);
                var hess = new double[np * np];
                var rhs = new double[np];
                int fitting = 0;
                for (int i = 0; i < lv.Count; i++)
                {
                    if (!valid[i]) continue;
                    double e = a * values[i] + b - lv.T[i];
                    double u = e / c;
                    if (Math.Abs(u) >= 1) { weights[i] = 0; continue; }
                    // (still counted as fitting: the share that fits speaks of single pixels, the check of the parts)
                    if (cellDrop[lv.Cell[i]]) { weights[i] = 0; fitting++; continue; }
                    double wgt = (1 - u * u) * (1 - u * u);
                    weights[i] = (float)wgt;
                    fitting++;
                    int o = i * 8;
                    if (similarity)
                    {
                        row[0] = lv.Sd[o] + lv.Sd[o + 4]; row[1] = lv.Sd[o + 3] - lv.Sd[o + 1]; row[2] = lv.Sd[o + 2]; row[3] = lv.Sd[o + 5];
                    }
                    else for (int r = 0; r < 8; r++) row[r] = lv.Sd[o + r];
                    for (int r = 0; r < np; r++)
                    {
                        double sr = row[r] * wgt;
                        rhs[r] += sr * e;
                        for (int q = r; q < np; q++) hess[r * np + q] += sr * row[q];
                    }
                }
                fit = fitting / (double)nValid;
                if (fitting < 100) return null;
                for (int r = 0; r < np; r++) for (int q = 0; q < r; q++) hess[r * np + q] = hess[q * np + r];
                var dp = Solve(hess, rhs, np);
                if (dp == null) return null;
                var wdp = similarity
                    ? new Homography([1 + dp[0], -dp[1], dp[2], dp[1], 1 + dp[0], dp[3], 0, 0, 1])
                    : new Homography([1 + dp[0], dp[1], dp[2], dp[3], 1 + dp[4], dp[5], dp[6], dp[7], 1]);
                var before = g;
                g = (g * wdp.Inverse()).Normalized();
                if (!g.IsValid) return null;
                // stop once the picture's corners no longer move
                double move = 0;
                foreach (var (cx, cy) in new[] { (-1.0, -1.0), (1.0, -1.0), (1.0, 1.0), (-1.0, 1.0) })
                {
                    var p0 = before.Apply(cx, cy); var p1 = g.Apply(cx, cy);
                    move = Math.Max(move, Math.Sqrt((p0.X - p1.X) * (p0.X - p1.X) + (p0.Y - p1.Y) * (p0.Y - p1.Y)));
                }
                if (move > 50) return null;
                lastMove = move;
                if (move < 0.2) { converged = true; break; }
            }
        }
        var result = (g * norm * Homography.Scale(1.0 / s)).Normalized();
        return result.IsValid ? (result, fit, converged, lastMove) : null;
    }

    /// <summary>
    /// Folds a gain that varies across the picture into the frame's sampled values: the gain a + b·x + c·y and an
    /// offset are fitted (biweighted by the misfit under the plain gain <paramref name="a"/> and offset
    /// <paramref name="b"/>, cut-off <paramref name="cut"/>) and each value is replaced by the one that the plain
    /// gain and offset map to the same intensity. Values stay as they are when the fit fails.
    /// </summary>
    private static void FoldSlope(Level lv, float[] values, bool[] valid, double a, double b, double cut)
    {
        var m = new double[16];
        var v = new double[4];
        var f = new double[4];
        double sw = 0;
        for (int i = 0; i < lv.Count; i++)
        {
            if (!valid[i]) continue;
            double u = (a * values[i] + b - lv.T[i]) / cut;
            if (Math.Abs(u) >= 1) continue;
            double wi = (1 - u * u) * (1 - u * u);
            double xn = (lv.X[i] - lv.Cx) / lv.Sc, yn = (lv.Y[i] - lv.Cy) / lv.Sc;
            f[0] = values[i]; f[1] = values[i] * xn; f[2] = values[i] * yn; f[3] = 1;
            for (int r = 0; r < 4; r++)
            {
                v[r] += wi * f[r] * lv.T[i];
                for (int q = 0; q < 4; q++) m[r * 4 + q] += wi * f[r] * f[q];
            }
            sw += wi;
        }
        if (sw < 50 || Solve(m, v, 4) is not { } g || !(g[0] > 0)) return;
        for (int i = 0; i < lv.Count; i++)
        {
            if (!valid[i]) continue;
            double xn = (lv.X[i] - lv.Cx) / lv.Sc, yn = (lv.Y[i] - lv.Cy) / lv.Sc;
            double gain = g[0] + g[1] * xn + g[2] * yn;
            if (!(gain > 0)) return;
            values[i] = (float)((gain * values[i] + g[3] - b) / a);
        }
    }

    /// <summary>
    /// How well the picture's texture pins a pose: from the alignment's information matrix at <paramref name="h"/>
    /// (the reference level the alignment uses at this scale, its chosen pixels that land in view, and where
    /// <paramref name="cells"/> is given only those in the cells that show the picture), the expected error of the
    /// picture's worst-pinned corner, in frame pixels, and the direction of that error. The gain and offset, and
    /// with <paramref name="slope"/> a gain slope across the picture too, are left free: what they can explain
    /// pins nothing. The figures are relative (neighbouring pixels do not carry independent noise): a picture with
    /// texture in every direction gives hundredths of a pixel, a smooth sea whose only detail runs one way gives
    /// far more along the other. Null when too few pixels show or the information is singular.
    /// </summary>
    public static Pin? Pinning(Mat gray, RuntimeTarget target, Homography h, bool slope = false, bool[]? cells = null, Rect2d cellBox = default)
    {
        int refW = target.Target.ImageWidth, refH = target.Target.ImageHeight;
        if (AtLevel(target, h, 0) is not { } at) return null;
        var (lv, s, norm, g) = at;
        var values = new float[lv.Count];
        var valid = new bool[lv.Count];
        int n = 0;
        unsafe
        {
            byte* data = (byte*)gray.Data;
            long step = gray.Step();
            int fw = gray.Cols, fh = gray.Rows;
            for (int i = 0; i < lv.Count; i++)
            {
                double xn = (lv.X[i] - lv.Cx) / lv.Sc, yn = (lv.Y[i] - lv.Cy) / lv.Sc;
                if (!Sample(data, step, fw, fh, g, xn, yn, cells, cellBox, out double v)) continue;
                values[i] = (float)v;
                valid[i] = true;
                n++;
            }
        }
        if (n < 100) return null;
        // the photometric fit (plain gain and offset, or with the slope), biweighted from a plain least-squares start
        int np = slope ? 4 : 2, nw = 8, nt = nw + np;
        var photo = new double[np];
        var weights = new double[lv.Count];
        Array.Fill(weights, 1.0);
        double sigma = 0;
        var resid = new double[lv.Count];
        var sorted = new double[n];
        var hist = new int[1024];
        var fr = new double[np];
        for (int round = 0; round < 3; round++)
        {
            var m = new double[np * np]; var rv = new double[np];
            for (int i = 0; i < lv.Count; i++)
            {
                if (!valid[i] || weights[i] <= 0) continue;
                Photo(i, fr);
                for (int r = 0; r < np; r++)
                {
                    rv[r] += weights[i] * fr[r] * lv.T[i];
                    for (int q = 0; q < np; q++) m[r * np + q] += weights[i] * fr[r] * fr[q];
                }
            }
            if (Solve(m, rv, np) is not { } sol) return null;
            photo = sol;
            int k = 0;
            for (int i = 0; i < lv.Count; i++)
            {
                if (!valid[i]) continue;
                Photo(i, fr);
                double pred = 0;
                for (int r = 0; r < np; r++) pred += photo[r] * fr[r];
                resid[i] = pred - lv.T[i];
                sorted[k++] = Math.Abs(resid[i]);
            }
            // (the median misfit, from a histogram of quarter grey levels)
            Array.Clear(hist);
            for (int i = 0; i < k; i++) hist[Math.Min(1023, (int)(sorted[i] * 4))]++;
            int acc = 0, bin = 0;
            for (; bin < 1023 && acc + hist[bin] <= k / 2; bin++) acc += hist[bin];
            sigma = Math.Max(0.5, 1.4826 * (bin + 0.5) / 4);
            double cut = 4.685 * sigma;
            for (int i = 0; i < lv.Count; i++)
            {
                if (!valid[i]) continue;
                double u = resid[i] / cut;
                weights[i] = Math.Abs(u) >= 1 ? 0 : (1 - u * u) * (1 - u * u);
            }
        }
        // the joint information of the warp's 8 directions and the photometric ones; the warp's own is what is
        // left once the photometric ones are free (the Schur complement)
        var info = new double[nt * nt];
        var row = new double[nt];
        int used = 0;
        for (int i = 0; i < lv.Count; i++)
        {
            if (!valid[i] || weights[i] <= 0) continue;
            used++;
            for (int r = 0; r < nw; r++) row[r] = lv.Sd[i * 8 + r];
            Photo(i, fr);
            for (int r = 0; r < np; r++) row[nw + r] = fr[r];
            for (int r = 0; r < nt; r++)
            {
                double wr = weights[i] * row[r];
                for (int q = r; q < nt; q++) info[r * nt + q] += wr * row[q];
            }
        }
        if (used < 100) return null;
        for (int r = 0; r < nt; r++) for (int q = 0; q < r; q++) info[r * nt + q] = info[q * nt + r];
        var pp = new double[np * np];
        for (int r = 0; r < np; r++) for (int q = 0; q < np; q++) pp[r * np + q] = info[(nw + r) * nt + nw + q];
        var hw = new double[nw * nw];
        var col = new double[np];
        for (int q = 0; q < nw; q++)
        {
            for (int r = 0; r < np; r++) col[r] = info[(nw + r) * nt + q];
            if (Solve(pp, col, np) is not { } x) return null;
            for (int r = 0; r < nw; r++)
            {
                double sub = 0;
                for (int k = 0; k < np; k++) sub += info[r * nt + nw + k] * x[k];
                hw[r * nw + q] = info[r * nt + q] - sub;
            }
        }
        // the warp's covariance (σ² times the inverse information), column by column
        var cov = new double[nw * nw];
        var unit = new double[nw];
        for (int q = 0; q < nw; q++)
        {
            Array.Clear(unit); unit[q] = 1;
            if (Solve(hw, unit, nw) is not { } x) return null;
            for (int r = 0; r < nw; r++) cov[r * nw + q] = sigma * sigma * x[r];
        }
        // each corner's displacement in the frame per step of the warp: the frame's Jacobian of g at the corner
        // times the step's displacement of the corner in the level's normalised coordinates
        double worst = -1; int worstCorner = 0; double ux = 1, uy = 0;
        var cw = new double[2 * nw];
        var worstRows = new double[2 * nw];
        foreach (var (k, (px, py)) in new[] { (-0.5, -0.5), (refW - 0.5, -0.5), (refW - 0.5, refH - 0.5), (-0.5, refH - 0.5) }.Select((c, k) => (k, c)))
        {
            double xn = (px / s - lv.Cx) / lv.Sc, yn = (py / s - lv.Cy) / lv.Sc;
            double wz = g[6] * xn + g[7] * yn + g[8];
            double fx = (g[0] * xn + g[1] * yn + g[2]) / wz, fy = (g[3] * xn + g[4] * yn + g[5]) / wz;
            double j00 = (g[0] - fx * g[6]) / wz, j01 = (g[1] - fx * g[7]) / wz, j10 = (g[3] - fy * g[6]) / wz, j11 = (g[4] - fy * g[7]) / wz;
            double[] dx = [xn, yn, 1, 0, 0, 0, -xn * xn, -xn * yn], dy = [0, 0, 0, xn, yn, 1, -xn * yn, -yn * yn];
            for (int r = 0; r < nw; r++) { cw[r] = j00 * dx[r] + j01 * dy[r]; cw[nw + r] = j10 * dx[r] + j11 * dy[r]; }
            // the corner's 2×2 covariance and its larger axis
            double sxx = Quadratic(cw, 0, 0), sxy = Quadratic(cw, 0, nw), syy = Quadratic(cw, nw, nw);
            double tr = sxx + syy, det = sxx * syy - sxy * sxy;
            double lmax = tr / 2 + Math.Sqrt(Math.Max(0, tr * tr / 4 - det));
            if (lmax > worst)
            {
                worst = lmax; worstCorner = k;
                double ex = Math.Abs(sxy) > 1e-18 ? lmax - syy : (sxx >= syy ? 1 : 0), ey = Math.Abs(sxy) > 1e-18 ? sxy : (sxx >= syy ? 0 : 1);
                double len = Math.Sqrt(ex * ex + ey * ey);
                ux = ex / len; uy = ey / len;
                Array.Copy(cw, worstRows, cw.Length);
            }
        }
        // the most likely warp step that moves that corner one pixel along its larger axis: cov·Cᵀu / (uᵀ C cov Cᵀ u)
        var dir = new double[nw];
        for (int r = 0; r < nw; r++)
            for (int q = 0; q < nw; q++) dir[r] += cov[r * nw + q] * (ux * worstRows[q] + uy * worstRows[nw + q]);
        double along = 0;
        for (int r = 0; r < nw; r++) along += (ux * worstRows[r] + uy * worstRows[nw + r]) * dir[r];
        if (!(along > 0)) return null;
        for (int r = 0; r < nw; r++) dir[r] /= along;
        return new Pin(Math.Sqrt(worst), worstCorner, sigma, used, g, norm * Homography.Scale(1.0 / s), dir);

        double Quadratic(double[] c, int a0, int b0)
        {
            double sum = 0;
            for (int r = 0; r < nw; r++)
            {
                double t = 0;
                for (int q = 0; q < nw; q++) t += cov[r * nw + q] * c[b0 + q];
                sum += c[a0 + r] * t;
            }
            return sum;
        }

        void Photo(int i, double[] o)
        {
            o[0] = values[i];
            if (slope)
            {
                double xn = (lv.X[i] - lv.Cx) / lv.Sc, yn = (lv.Y[i] - lv.Cy) / lv.Sc;
                o[1] = values[i] * xn; o[2] = values[i] * yn; o[3] = 1;
            }
            else o[1] = 1;
        }
    }

    /// <summary>
    /// How well a pose is pinned (see <see cref="Pinning"/>): <see cref="CornerPx"/> is the expected error of the
    /// worst-pinned corner (relative figure, frame pixels); <see cref="Along"/> gives the pose moved so that corner
    /// goes that many pixels along its weakest direction, the rest following as the texture leaves it free.
    /// </summary>
    public sealed record Pin(double CornerPx, int Corner, double Sigma, int Pixels, Homography G, Homography Back, double[] Direction)
    {
        public Homography Along(double px)
        {
            var d = Direction.Select(v => v * px).ToArray();
            // the alignment's update composes the inverse of the step: the same convention here
            var step = new Homography([1 + d[0], d[1], d[2], d[3], 1 + d[4], d[5], d[6], d[7], 1]);
            return (G * step.Inverse() * Back).Normalized();
        }
    }

    /// <summary>
    /// The reference level the alignment works on for a pose: the finest not finer than the picture in the frame,
    /// <paramref name="coarser"/> levels up; with its scale to the reference's pixels, norm (level pixels to normalised
    /// coordinates) and g (normalised level coordinates to frame pixels). Null when that level has too few chosen pixels.
    /// </summary>
    private static (Level Lv, double S, Homography Norm, Homography G)? AtLevel(RuntimeTarget target, Homography h, int coarser)
    {
        int refW = target.Target.ImageWidth, refH = target.Target.ImageHeight;
        double scale = Math.Sqrt(Math.Abs(Quad.Area(h.Corners(refW, refH))) / (refW * (double)refH));
        int level = Math.Clamp((int)Math.Floor(Math.Log2(1.0 / Math.Max(scale, 1e-6))) + coarser, 0, RuntimeTarget.PyramidLevels - 1);
        var lv = target.Dense(level);
        if (lv.Count < 100) return null;
        double s = 1 << level;
        var norm = new Homography([1 / lv.Sc, 0, -lv.Cx / lv.Sc, 0, 1 / lv.Sc, -lv.Cy / lv.Sc, 0, 0, 1]);
        return (lv, s, norm, h * Homography.Scale(s) * norm.Inverse());
    }

    /// <summary>
    /// The frame's value (bilinear) where <paramref name="g"/> puts a point of the level's normalised coordinates;
    /// false when it lands outside the frame or, with <paramref name="cells"/>, in a cell of the 4×4 grid over
    /// <paramref name="cellBox"/> that does not show the picture.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe bool Sample(byte* data, long step, int fw, int fh, Homography g, double xn, double yn, bool[]? cells, Rect2d cellBox, out double v)
    {
        v = 0;
        double wz = g[6] * xn + g[7] * yn + g[8];
        double fx = (g[0] * xn + g[1] * yn + g[2]) / wz, fy = (g[3] * xn + g[4] * yn + g[5]) / wz;
        if (!(fx >= 0 && fy >= 0 && fx < fw - 1 && fy < fh - 1)) return false;
        if (cells != null)
        {
            int ci = (int)Math.Floor((fx - cellBox.X) / cellBox.Width * 4), cj = (int)Math.Floor((fy - cellBox.Y) / cellBox.Height * 4);
            if (ci < 0 || cj < 0 || ci > 3 || cj > 3 || !cells[cj * 4 + ci]) return false;
        }
        int x0 = (int)fx, y0 = (int)fy;
        double ax = fx - x0, ay = fy - y0;
        byte* p = data + y0 * step + x0;
        v = (1 - ay) * ((1 - ax) * p[0] + ax * p[1]) + ay * ((1 - ax) * p[step] + ax * p[step + 1]);
        return true;
    }

    /// <summary>Solves the n×n system by Gaussian elimination with partial pivoting; null when singular.</summary>
    private static double[]? Solve(double[] m, double[] v, int n)
    {
        var a = (double[])m.Clone();
        var b = (double[])v.Clone();
        for (int col = 0; col < n; col++)
        {
            int piv = col;
            for (int r = col + 1; r < n; r++) if (Math.Abs(a[r * n + col]) > Math.Abs(a[piv * n + col])) piv = r;
            if (Math.Abs(a[piv * n + col]) < 1e-9) return null;
            if (piv != col)
            {
                for (int q = 0; q < n; q++) (a[col * n + q], a[piv * n + q]) = (a[piv * n + q], a[col * n + q]);
                (b[col], b[piv]) = (b[piv], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * n + col] / a[col * n + col];
                if (f == 0) continue;
                for (int q = col; q < n; q++) a[r * n + q] -= f * a[col * n + q];
                b[r] -= f * b[col];
            }
        }
        var x = new double[n];
        for (int r = n - 1; r >= 0; r--)
        {
            double sum = b[r];
            for (int q = r + 1; q < n; q++) sum -= a[r * n + q] * x[q];
            x[r] = sum / a[r * n + r];
        }
        return x;
    }
}
