using System.Diagnostics;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>A target's pose relative to the camera (camera axes as in OpenCV: x right, y down, z forward).</summary>
public readonly record struct TargetPose(double[] Rotation, double[] Translation)
{
    /// <summary>Rotation matrix entry (row, column).</summary>
    public double R(int row, int col) => Rotation[row * 3 + col];
}

/// <summary>What the tracker reports for one target in one frame.</summary>
public sealed record TargetResult(int TargetId, string Name, TrackableStatus Status, Homography H, Point2d[] Corners, TargetPose? Pose);

/// <summary>What the tracker reports for one frame: every target with a status other than no pose, plus timings.</summary>
public sealed record FrameResult(long FrameIndex, IReadOnlyList<TargetResult> Targets, double DetectMs, double TrackMs, bool Detected);

/// <summary>Tunable numbers of the tracker.</summary>
public sealed class TrackerSettings
{
    public int FrameFeatures { get; set; } = 3500;
    public int FastThreshold { get; set; } = 10;
    /// <summary>Pyramid levels of the frame's feature detector.</summary>
    public int FrameLevels { get; set; } = 3;
    /// <summary>Scale step between the frame's pyramid levels.</summary>
    public float FrameScaleFactor { get; set; } = 1.6f;
    /// <summary>
    /// A finer (dearer) pyramid for the searches while a target lost in the last few frames is looked for (0: the
    /// usual one): most often a hand came over it, and the few features left in view match better at finer scale
    /// steps. With the usual wider steps, the visible part's fit from those features' pose placed a photograph
    /// half under a hand up to 5 px off, and fewer pictures under a hand were found; a fresh search (nothing
    /// lost a moment ago) keeps the cheaper pyramid.
    /// </summary>
    public int LostFrameLevels { get; set; } = 6;
    public float LostFrameScaleFactor { get; set; } = 1.2f;
    /// <summary>
    /// After a search at the usual wider steps in which a candidate had matches enough to try but was not found
    /// (the features of a picture first seen under a hand, or small and steep, match too few at those steps), the
    /// next search uses the finer pyramid of <see cref="LostFrameLevels"/>, and so on while such candidates come
    /// (a fresh search that gives no candidate enough matches to try stays at the cheaper steps). Not while other
    /// pictures are followed: the searches for the rest, every few frames, would then nearly always be fine ones.
    /// </summary>
    public bool FineAfterNearMiss { get; set; } = true;
    /// <summary>A frame descriptor votes for a target when its nearest indexed descriptor is this close.</summary>
    public int VoteDistance { get; set; } = 48;
    /// <summary>Targets with fewer votes are not matched.</summary>
    public int MinVotes { get; set; } = 8;
    /// <summary>Targets matched per frame after retrieval (all when the dataset is this small).</summary>
    public int Candidates { get; set; } = 8;
    public int MinInliers { get; set; } = 12;
    /// <summary>How many of the best candidates get the (slower, more thorough) hashed matcher when the retrieval's own matches do not find them.</summary>
    public int HashedCandidates { get; set; } = 3;
    /// <summary>
    /// While some targets are tracked, look for the others every this many frames; after a search that found
    /// something, again after <see cref="BusyDetectInterval"/> frames (more are likely in view).
    /// </summary>
    public int DetectInterval { get; set; } = 30;
    public int BusyDetectInterval { get; set; } = 4;
    /// <summary>Most targets followed at once.</summary>
    public int MaxSimultaneous { get; set; } = 32;
    /// <summary>
    /// Not used any more: a target whose pose fails its check is looked for again in the same frame and, when it
    /// is not found, downgraded at once (a stale pose is never reported as seen in the middle of the view).
    /// </summary>
    public int GraceFrames { get; set; } = 0;
    /// <summary>Frames a target that left the view stays extended tracked.</summary>
    public int ExtendedFrames { get; set; } = 20;
    /// <summary>Frames a target lost in the middle of the view stays limited.</summary>
    public int LimitedFrames { get; set; } = 10;
    /// <summary>Correlation of the warped reference with the frame that accepts a pose on its own.</summary>
    public double MinCorrelation { get; set; } = 0.55;
    /// <summary>
    /// A pose with a lower whole-target correlation (part of the target covered) is accepted when at least this
    /// share of the target's textured cells agrees on its own, and the whole correlation is at least
    /// <see cref="MinPartialCorrelation"/>.
    /// </summary>
    public double MinCellAgreement { get; set; } = 0.4;
    public double MinPartialCorrelation { get; set; } = 0.2;
    /// <summary>Textured cells that must agree at least, whatever their share.</summary>
    public int MinAgreeingCells { get; set; } = 4;
    /// <summary>
    /// When a followed target's corners moved more than this (pixels) from the prediction, the answer is
    /// followed once more from itself and kept only if it stays put (a wrong local answer does not).
    /// </summary>
    public double ConvergenceMove { get; set; } = 2.5;
    /// <summary>Steps of the intensity alignment after each followed frame (detections take 10).</summary>
    public int DenseIterations { get; set; } = 3;
    /// <summary>
    /// A followed picture agrees as a whole when its correlation and share of agreeing cells reach these; below
    /// them it is taken as partly covered and only shift, scale and turn are followed.
    /// </summary>
    public double WholeCorrelation { get; set; } = 0.7;
    public double WholeCellAgreement { get; set; } = 0.8;
    /// <summary>Follow a partly covered picture's shift, scale and turn only (else its full pose from what shows).</summary>
    public bool PartialSimilarity { get; set; }
    /// <summary>What a partly covered picture must still show to be followed (below it, it is lost).</summary>
    public double PartialCorrelation { get; set; } = 0.5;
    public double PartialCellAgreement { get; set; } = 0.45;
    /// <summary>Correlation a new detection needs when the intensity alignment does not settle it.</summary>
    public double StrictCorrelation { get; set; } = 0.8;
    /// <summary>An intensity alignment whose last step moved the corners less than this (pixels) counts as settled.</summary>
    public double DenseSettleMove { get; set; } = 0.6;
    /// <summary>How far (pixels) a new detection's unconverged intensity alignment may end from its flow answer.</summary>
    public double UnsettledApart { get; set; } = 3;
    /// <summary>Largest corner change between the confirming passes, pixels.</summary>
    public double ConvergenceTolerance { get; set; } = 0.6;
    /// <summary>
    /// More steps for an intensity alignment that has not settled within its first ones (0: none). An answer that
    /// settles only then is kept only when a second alignment, started <see cref="LateOffset"/> pixels off, settles
    /// within <see cref="LateAgreement"/> pixels of it.
    /// </summary>
    public int LateIterations { get; set; } = 15;
    public double LateOffset { get; set; } = 3;
    public double LateAgreement { get; set; } = 0.5;
    /// <summary>
    /// A target lost in the last few frames is first matched only against frame features within this many pixels
    /// (times the square root of the frames it has been lost) of where its last pose puts them (0: not).
    /// </summary>
    public double GuidedRadius { get; set; } = 32;
    /// <summary>
    /// A picture fitted on its visible cells is kept only when a second fit, started <see cref="LateOffset"/> pixels
    /// off, comes within this many pixels of it (0: no second fit).
    /// </summary>
    public double VisibleAgreement { get; set; } = 1;
    /// <summary>
    /// A partly covered picture whose agreeing cells fall short of <see cref="PartialCellAgreement"/> is still kept
    /// when at least this share of its cells that are not plainly covered agree (0: not).
    /// </summary>
    public double ShownCellAgreement { get; set; } = 0.5;
    /// <summary>Whether a followed picture that fails from the predicted pose is fitted on its visible cells from its last pose too.</summary>
    public bool VisibleFromLast { get; set; } = true;
    /// <summary>
    /// A claimed pose of a picture in full view is aligned once more with a gain that varies across the picture
    /// (light falling off across the sheet, a lamp to one side), and moved there when that alignment settles
    /// within this many pixels of it (0: not). Over a smooth picture a gain slope and a shift explain the same
    /// change of brightness: the move is kept only where the texture still pins the pose with the slope free
    /// (<see cref="SlopePin"/>).
    /// </summary>
    public double SlopeMove { get; set; } = 2;
    /// <summary>
    /// The gain slope is fitted only where the texture pins the pose with the slope free: the expected error of the
    /// worst-pinned corner (see <see cref="LoosePin"/>) at most this.
    /// </summary>
    public double SlopePin { get; set; } = 0.06;
    /// <summary>
    /// A claimed pose of a picture in full view whose texture pins it loosely (the expected error of its
    /// worst-pinned corner, from the intensity alignment's information, above this; a relative figure: a picture
    /// with detail everywhere gives about 0.02–0.06) is aligned again from two starts <see cref="PinStart"/> pixels
    /// to either side along that corner's weakest direction. When neither comes back more than part of the way
    /// (both end more than <see cref="PinStay"/> of their start's distance from it) and they end in different
    /// places, the texture does not pin the pose and it is not claimed (0: no such test).
    /// </summary>
    public double LoosePin { get; set; } = 0.06;
    public double PinStart { get; set; } = 10;
    public double PinStay { get; set; } = 0.4;
    /// <summary>
    /// Whether a start of the <see cref="LoosePin"/> test that settles elsewhere, on a place whose correlation with
    /// the frame is at least the claimed pose's plus <see cref="PinRivalMargin"/>, makes the claim unpinned
    /// whatever the other start does.
    /// </summary>
    public bool PinRival { get; set; } = true;
    public double PinRivalMargin { get; set; } = 0;
    /// <summary>
    /// A claim of a loosely pinned picture is not taken when an earlier look at it in the same frame (the follow,
    /// another try, a start of the <see cref="LoosePin"/> test) rested elsewhere with a misfit (one minus the
    /// correlation) at most this share of the claim's (0: not compared).
    /// </summary>
    public double PinSeenRatio { get; set; } = 0.5;
    /// <summary>Whether followed poses get the test of <see cref="LoosePin"/> too (else only new detections).</summary>
    public bool PinFollowed { get; set; } = true;
    /// <summary>Whether followed poses are refined with a gain slope too (else only new detections; see <see cref="SlopeMove"/>).</summary>
    public bool SlopeFollowed { get; set; } = false;
    /// <summary>
    /// When too few of the flow's points agree (a hand drags those under it along), the flow's answer is fitted
    /// again on the points that still show the picture, when at least this many of them agree and they spread over
    /// the picture (0: not).
    /// </summary>
    public int VisibleFlowPoints { get; set; } = 8;
    /// <summary>
    /// How far (pixels, at the corners) the whole picture's alignment of a new detection may move off the flow's
    /// answer from the points that show a covered picture before it counts as pulled by the cover; a fit on the
    /// visible cells may end up to three times this far off it (0: any).
    /// </summary>
    public double VisibleApart { get; set; } = 1.5;
    /// <summary>
    /// Whether a new detection of a picture that something plainly covers takes the flow's answer from the points
    /// that show it first, even when enough of all the points agree for one fit.
    /// </summary>
    public bool VisibleFlowFirst { get; set; } = true;
    /// <summary>
    /// Pictures with fewer reference features than this (smooth gradients, soft colour fields: the frame holds next
    /// to no features on them) are also looked for at the four-sided outlines that the frame's straight edges close,
    /// and followed along their edge: a pose from the edge is claimed only when the edge is found in the same place
    /// from two starts, the frame just inside each side shows the picture's border, the outline is a view of a flat
    /// rectangle of the picture's aspect through the camera, and the picture agrees closely with the frame there
    /// (0: not).
    /// </summary>
    public int OutlineFeatures { get; set; } = 1000;
    /// <summary>
    /// Pictures whose detail lies in so small a part of them that their features leave the rest of the picture
    /// loose (the share of the picture's 8×8 cells with a feature, from the dataset's rating, below this: a logo on a
    /// plain ground) are looked for and followed at their outline too (see <see cref="OutlineFeatures"/>).
    /// </summary>
    public double OutlineCoverage { get; set; } = 0.15;
    /// <summary>How far (pixels) from where the follow predicts its corners a followed picture's edge may be found (see <see cref="OutlineFeatures"/>).</summary>
    public double OutlineReach { get; set; } = 16;
    /// <summary>
    /// An outline's pose is claimed only when, along every side, the frame just inside it shows the picture's own
    /// border, within this misfit (grey levels, after one gain and offset; the mean over the sides).
    /// </summary>
    public double OutlineBorderMisfit { get; set; } = 14;
    /// <summary>
    /// An outline's pose is claimed only when it is a view of a flat rectangle through the camera: the picture's two
    /// axes, taken back through the camera's intrinsics, differ in length and from a right angle by at most this
    /// (see <see cref="SheetOutline.Skew"/>; a wrong field of view and a slightly sheared print add some).
    /// </summary>
    public double OutlineSkew { get; set; } = 0.08;
}

/// <summary>
/// The detector and tracker: frames in (grey), per-target results out. Not thread-safe; one instance per
/// worker. Targets with a pose are followed against their reference image; the others are looked for with
/// ORB features, a retrieval index, hashed matching, RANSAC and an optical-flow refinement.
/// </summary>
public sealed class TrackerCore : IDisposable
{
    private sealed class State
    {
        public TrackableStatus Status;
        public Homography H;
        /// <summary>The pose one frame before <see cref="H"/>, when it was followed then too (for the motion prediction).</summary>
        public Homography? Previous;
        public int Lost;
        public bool Leaving;
    }

    // by target id; a removed target leaves its slot empty so that later ids stay as they were given
    private readonly List<RuntimeTarget?> _targets = new();
    private readonly Dictionary<int, State> _states = new();
    private readonly HashSet<int> _active = new();
    private readonly FeatureExtractor _extractor;
    private readonly FeatureExtractor? _lostExtractor;
    private RetrievalIndex? _retrieval;
    private int[] _scratch = [];
    private long _frame;

    public TrackerCore(CameraIntrinsics intrinsics, TrackerSettings? settings = null)
    {
        Intrinsics = intrinsics;
        Settings = settings ?? new TrackerSettings();
        _extractor = new FeatureExtractor(Settings.FrameFeatures, Settings.FastThreshold, Settings.FrameLevels, Settings.FrameScaleFactor);
        if (Settings.LostFrameLevels > 0)
            _lostExtractor = new FeatureExtractor(Settings.FrameFeatures, Settings.FastThreshold, Settings.LostFrameLevels, Settings.LostFrameScaleFactor);
    }

    public CameraIntrinsics Intrinsics { get; set; }
    public double LastExtractMs { get; private set; }
    /// <summary>Targets the last detection matched, best first (for diagnostics).</summary>
    public int[] LastCandidates { get; private set; } = [];
    public TrackerSettings Settings { get; }
    /// <summary>The targets held (those removed are let go).</summary>
    public IReadOnlyList<RuntimeTarget> Targets => _targets.OfType<RuntimeTarget>().ToList();

    /// <summary>Adds a dataset's targets (inactive) and returns their ids.</summary>
    public int[] AddTargets(IEnumerable<DatasetTarget> targets)
    {
        var ids = new List<int>();
        foreach (var t in targets)
        {
            var rt = new RuntimeTarget(_targets.Count, t);
            _targets.Add(rt);
            _states[rt.Id] = new State();
            ids.Add(rt.Id);
        }
        DropRetrieval();
        return ids.ToArray();
    }

    public void SetActive(int id, bool active)
    {
        if (id < 0 || id >= _targets.Count || _targets[id] == null) return;
        if (active) _active.Add(id);
        else
        {
            _active.Remove(id);
            _states[id] = new State();
        }
        DropRetrieval();
    }

    public void SetActive(IEnumerable<int> ids, bool active)
    {
        foreach (var id in ids) SetActive(id, active);
    }

    public bool IsActive(int id) => _active.Contains(id);

    /// <summary>
    /// Lets a target go for good (its scene went): it is no longer looked for, and its reference pyramid and
    /// indexes are freed. Its id is not given again.
    /// </summary>
    public void RemoveTarget(int id)
    {
        if (id < 0 || id >= _targets.Count || _targets[id] is not { } rt) return;
        SetActive(id, false);
        _states.Remove(id);
        _targets[id] = null;
        rt.Dispose();
    }

    /// <summary>Builds the retrieval index over the active targets now rather than on the next frame.</summary>
    public void Prepare()
    {
        if (_retrieval != null || _active.Count <= Settings.Candidates) return;
        var list = _active.OrderBy(i => i).Select(i => _targets[i]!.Target).ToList();
        _retrieval = new RetrievalIndex(list) { VoteDistance = Settings.VoteDistance };
        _retrievalIds = _active.OrderBy(i => i).ToArray();
        _scratch = new int[list.Count];
    }

    private int[] _retrievalIds = [];

    /// <summary>The active targets changed: the retrieval index is built again when next needed, and the old one's tables freed now.</summary>
    private void DropRetrieval()
    {
        _retrieval?.Dispose();
        _retrieval = null;
    }
    private long _nextSearch;

    /// <summary>Forgets every pose (e.g. when the camera source changes).</summary>
    public void Reset()
    {
        foreach (var id in _states.Keys.ToList()) _states[id] = new State();
        _fineNext = false;
    }

    public FrameResult Process(Mat gray)
    {
        if (gray.Type() != MatType.CV_8UC1) throw new ArgumentException("Frames must be grey 8-bit images.");
        long index = _frame++;
        _seenThisFrame.Clear();
        var sw = Stopwatch.StartNew();
        int w = gray.Cols, h = gray.Rows;

        // 1. follow targets that have a pose; every answer is checked against this frame
        var followed = new List<int>();
        var failed = new List<int>();
        foreach (int id in _active)
        {
            var st = _states[id];
            if (st.Status == TrackableStatus.NoPose) continue;
            var rt = _targets[id]!;
            // constant motion in the image: the step from the frame before, applied once more
            var predicted = st.Lost == 0 && st.Previous is { } p0 ? st.H * p0.Inverse() * st.H : st.H;
            if (!Plausible(predicted, rt, w, h)) predicted = st.H;
            // a picture with little texture is followed along its edge (the intensities leave it loose)
            var onEdges = Smooth(rt) ? OnEdges(gray, rt, predicted) : null;
            (double Correlation, double CellAgreement, int Cells) check = default;
            var hNew = onEdges is { } e0 ? e0.H : Follow(gray, rt, predicted, st.H, out check);
            // (or, from a start the edge search does not reach, along the edge near the followed answer)
            if (onEdges == null && hNew is { } hFollowed && Smooth(rt) && (onEdges = OnEdges(gray, rt, hFollowed)) is { } e2) hNew = e2.H;
            if (onEdges is { } e1) check = e1.Check;
            bool partial = false;
            // (from the predicted pose, and where the motion was not steady, from the last pose too)
            // (not where the whole picture shows there: its alignment did not settle, and a part of it cannot do better)
            if (hNew == null && st.Lost == 0 && ((ShowsWhole(gray, rt, predicted) ? null : FitVisiblePart(gray, rt, predicted, Settings.PartialSimilarity))
                    ?? (Settings.VisibleFromLast && st.Previous != null && !ShowsWhole(gray, rt, st.H) ? FitVisiblePart(gray, rt, st.H, Settings.PartialSimilarity) : null)) is { } visible
                && Quad.MaxCornerDistance(visible.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight), st.H.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight)) <= Reach(rt, st.H))
            {
                // a hand came over the picture: the whole picture's alignment is pulled by it and the flow's points
                // under it go astray, but the cells that still show the picture where it was pin it
                Diag("visible part kept", rt);
                hNew = visible;
                partial = true;
            }
            if (hNew != null && !partial && !(check.Correlation >= Settings.WholeCorrelation && check.CellAgreement >= Settings.WholeCellAgreement))
            {
                // part of the picture is covered (or washed out): it is aligned again on the cells that show it
                // only, so the hand cannot pull the hidden corners away
                partial = true;
                hNew = FitVisiblePart(gray, rt, hNew.Value, Settings.PartialSimilarity);
                if (hNew == null) Diag("partial lost", rt);
            }
            if (!partial && onEdges == null && hNew is { } hWhole)
                hNew = Settings.PinFollowed && !PinnedFromTwoStarts(gray, rt, hWhole) ? null : Settings.SlopeFollowed ? WithGainSlope(gray, rt, hWhole) : hWhole;
            if (hNew is { } hOk)
            {
                st.Previous = partial ? null : st.H;
                st.H = hOk;
                st.Lost = 0;
                double inside = Quad.FractionInside(hOk, rt.Target.ImageWidth, rt.Target.ImageHeight, w, h);
                st.Leaving = inside < 0.98;
                st.Status = inside >= 0.5 ? TrackableStatus.Tracked : TrackableStatus.ExtendedTracked;
                followed.Add(id);
            }
            else
            {
                // seen in the last frame: look for it again in this one before giving up its pose
                if (st.Lost == 0) failed.Add(id);
                st.Previous = null;
                Downgrade(st);
            }
        }
        double trackMs = sw.Elapsed.TotalMilliseconds;

        // 2. look for the others
        bool detect = false;
        double detectMs = 0;
        int tracking = followed.Count;
        bool missing = _active.Count > followed.Count;
        bool periodic = missing && tracking < Settings.MaxSimultaneous && (followed.Count == 0 || index >= _nextSearch);
        if (periodic || failed.Count > 0)
        {
            detect = true;
            var t0 = sw.Elapsed.TotalMilliseconds;
            int before = _active.Count(id => _states[id].Status == TrackableStatus.Detected);
            Detect(gray, followed, periodic ? null : failed);
            detectMs = sw.Elapsed.TotalMilliseconds - t0;
            if (periodic)
            {
                bool foundMore = _active.Count(id => _states[id].Status == TrackableStatus.Detected) > before;
                _nextSearch = index + (foundMore ? Settings.BusyDetectInterval : Settings.DetectInterval);
            }
        }

        var results = new List<TargetResult>();
        foreach (int id in _active.OrderBy(i => i))
        {
            var st = _states[id];
            if (st.Status == TrackableStatus.NoPose) continue;
            var rt = _targets[id]!;
            var corners = st.H.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight);
            results.Add(new TargetResult(id, rt.Target.Name, st.Status, st.H, corners, SolvePose(corners, rt.Target)));
        }
        return new FrameResult(index, results, detectMs, trackMs, detect);
    }

    /// <summary>A target not confirmed in this frame: limited in the middle of the view, extended tracked when it was leaving it, then no pose.</summary>
    private void Downgrade(State st)
    {
        st.Lost++;
        if (st.Leaving && st.Lost <= Settings.ExtendedFrames) st.Status = TrackableStatus.ExtendedTracked;
        else if (!st.Leaving && st.Lost <= Settings.LimitedFrames) st.Status = TrackableStatus.Limited;
        else st.Status = TrackableStatus.NoPose;
    }

    /// <summary>
    /// Follows a target from its last pose and checks the answer against the frame: the flow's answer must stay
    /// put when followed again from itself (a wrong local answer does not), the intensity alignment settles it,
    /// and the warped reference must agree with the frame (as a whole, or cell by cell where part of it is
    /// covered). When the flow fails (a hand over much of the picture), the alignment alone is tried from the
    /// prediction. Null when no answer passes the check.
    /// </summary>
    private Homography? Follow(Mat gray, RuntimeTarget rt, Homography predicted, Homography last, out (double Correlation, double CellAgreement, int Cells) check)
    {
        check = default;
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        var lastQ0 = last.Corners(iw, ih);
        double reach = Reach(rt, last);
        var swf = Stopwatch.StartNew();
        // first the intensity alignment alone, coarse then fine, from the predicted pose: it is cheap and, when
        // it settles on an answer the frame agrees with, exact
        if (Settings.DenseIterations > 0)
        {
            var coarse = DenseAlign.Refine(gray, rt, predicted, 2, coarser: 1);
            var fine = DenseAlign.Refine(gray, rt, coarse?.H ?? predicted, Settings.DenseIterations + 2);
            DiagTime("follow dense", swf);
            if (fine is { Converged: true } d && d.Fit >= 0.6 && Quad.MaxCornerDistance(lastQ0, d.H.Corners(iw, ih)) <= reach
                && Plausible(d.H, rt, gray.Cols, gray.Rows) && (check = ReferenceTracker.Check(gray, rt, d.H)) is var cd && Agrees(cd))
            {
                DiagTime("follow check", swf);
                Diag("follow dense", rt);
                return d.H;
            }
            DiagTime("follow check", swf);
        }
        Homography? flow = null;
        var r = ReferenceTracker.Track(gray, rt, predicted, 3, checkCorrelation: false);
        DiagTime("follow flow", swf);
        if (r.Ok)
        {
            var before = predicted.Corners(iw, ih);
            var q = r.H.Corners(iw, ih);
            // a jump larger than the flow can follow is left to the detector
            var lastQ = last.Corners(iw, ih);
            double diag = Math.Sqrt(Math.Abs(Quad.Area(lastQ))) * 1.5;
            bool settled = Quad.MaxCornerDistance(lastQ, q) <= Math.Max(60, 0.5 * diag);
            if (!settled) Diag("track jump", rt);
            for (int pass = 0; settled && Quad.MaxCornerDistance(before, q) > Settings.ConvergenceMove; pass++)
            {
                if (pass == 2) { Diag("track unsettled", rt); settled = false; break; }
                var again = ReferenceTracker.Track(gray, rt, r.H, 1, checkCorrelation: false);
                if (!again.Ok) { Diag("track recheck", rt); settled = false; break; }
                before = q;
                q = again.H.Corners(iw, ih);
                r = again;
                if (Quad.MaxCornerDistance(before, q) <= Settings.ConvergenceTolerance) break;
            }
            if (settled) flow = r.H;
            DiagTime("follow recheck", swf);
        }
        else Diag("track failed", rt);
        return Settle(gray, rt, flow, flow ?? predicted, flow != null ? Settings.DenseIterations : 8, out check);
    }

    /// <summary>
    /// The answer to keep, checked against the frame: the intensity alignment's (from <paramref name="start"/>)
    /// when it converged and agrees with the frame, else the flow's when it agrees. Null when neither does.
    /// </summary>
    private Homography? Settle(Mat gray, RuntimeTarget rt, Homography? flow, Homography start, int iterations, out (double Correlation, double CellAgreement, int Cells) check, bool detecting = false) =>
        Settle(gray, rt, flow, start, iterations, out check, out _, detecting);

    /// <summary>As above; <paramref name="unsettled"/> tells an answer dropped because the whole picture's intensity alignment did not settle.</summary>
    private Homography? Settle(Mat gray, RuntimeTarget rt, Homography? flow, Homography start, int iterations, out (double Correlation, double CellAgreement, int Cells) check, out bool unsettled, bool detecting = false)
    {
        check = default;
        unsettled = false;
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        var sws = Stopwatch.StartNew();
        var denseResult = iterations > 0 ? DenseAlign.Refine(gray, rt, start, iterations) : null;
        DiagTime("settle dense", sws);
        if (denseResult is { } dense)
        {
            Diag(dense.Converged ? "dense converged" : "dense not converged", rt);
            // after a flow answer a few steps are taken: it need not converge, only not run away from it
            // (a picture half covered settles slowly: steps under a few pixels are taken as settling); with no
            // flow answer nothing confirms an alignment still on the move, which on a smooth or repeating picture
            // creeps along the texture frame after frame: it must settle (from two starts, below)
            bool steady = dense.Converged || flow is { } fs && (dense.LastMove < Settings.DenseSettleMove
                || Quad.MaxCornerDistance(fs.Corners(iw, ih), dense.H.Corners(iw, ih)) < 3);
            // a new detection, or a followed picture whose alignment wanders, that has not settled: more steps
            // before it is given up, kept only when it settles from two starts
            if (!dense.Converged && (detecting || !steady) && SettleLate(gray, rt, dense, start) is { } late)
            {
                dense = late;
                steady = true;
            }
            // a new detection whose flow and intensity answers part ways is ambiguous (a repeating pattern, a
            // plain sea): dropped; an alignment that has not converged must stay much closer to the flow's answer
            double apart = flow is { } f0 ? Quad.MaxCornerDistance(f0.Corners(iw, ih), dense.H.Corners(iw, ih)) : 0;
            double side = Math.Sqrt(Math.Abs(Quad.Area(dense.H.Corners(iw, ih))));
            if (detecting && apart > (dense.Converged ? Math.Max(5, 0.02 * side) : Settings.UnsettledApart))
            {
                Diag("ambiguous", rt);
                DiagPrint(rt, $"ambiguous: apart {apart:0.0} converged {dense.Converged} off: dense {Off(rt, dense.H)} flow {Off(rt, flow)} start {Off(rt, start)}");
                unsettled = !dense.Converged;
                return null;
            }
            // with no flow answer to confirm it, a new detection's alignment must agree closely
            if (steady && dense.Fit >= 0.5 && Plausible(dense.H, rt, gray.Cols, gray.Rows) && ReferenceTracker.Check(gray, rt, dense.H) is var cd && Agrees(cd)
                && (!detecting || (flow != null ? cd.Correlation >= 0.45 : cd.Correlation >= Settings.StrictCorrelation && cd.CellAgreement >= 0.75)))
            {
                check = cd;
                DiagPrint(rt, $"dense kept (detecting {detecting}, flow {flow != null}, apart {apart:0.0}, check {cd})");
                return dense.H;
            }
            unsettled = !dense.Converged;
            Diag("dense rejected", rt);
            DiagPrint(rt, $"dense rejected: last move {dense.LastMove:0.00} converged {dense.Converged} fit {dense.Fit:0.00} check {ReferenceTracker.Check(gray, rt, dense.H)}");
        }
        else if (iterations > 0) Diag("dense failed", rt);
        // a new detection whose intensities would not settle is kept only when its picture agrees closely
        if (flow is { } hf && Plausible(hf, rt, gray.Cols, gray.Rows) && ReferenceTracker.Check(gray, rt, hf) is var c && Agrees(c)
            && (!detecting || c.Correlation >= Settings.StrictCorrelation && c.CellAgreement >= 0.75))
        {
            check = c;
            DiagPrint(rt, $"flow kept (detecting {detecting}, check {c})");
            return hf;
        }
        Diag("disagrees", rt);
        if (flow is { } hf2) DiagPrint(rt, $"flow disagrees: check {ReferenceTracker.Check(gray, rt, hf2)}");
        else DiagPrint(rt, "no flow");
        return null;
    }

    /// <summary>
    /// A picture partly covered (a hand, a thumb): aligned again on the grid cells that still show it only, so the
    /// covered part cannot pull the hidden corners away (first on the cells that show at <paramref name="h"/>; when
    /// that does not settle, with the cells looked at again as the answer moves, from two starts). Kept only when
    /// what shows still pins the picture: the alignment settles, and enough of the textured cells agree; with
    /// about half the picture hidden the rest no longer pins it, and it counts as lost rather than found askew.
    /// Null when it is not kept.
    /// </summary>
    private Homography? FitVisiblePart(Mat gray, RuntimeTarget rt, Homography h, bool similarity) => FitVisiblePart(gray, rt, h, similarity, out _);

    /// <summary>As above; <paramref name="shown"/> receives the centres (reference pixels, at the starting pose) of the cells that showed the picture.</summary>
    private Homography? FitVisiblePart(Mat gray, RuntimeTarget rt, Homography h, bool similarity, out List<Point2d> shown)
    {
        var agreeing = new bool[16];
        var covered = new bool[16];
        ReferenceTracker.Check(gray, rt, h, agreeing, covered, out var box);
        shown = [];
        var toReference = h.Inverse();
        for (int k = 0; k < 16; k++)
            if (agreeing[k])
                shown.Add(toReference.Apply(box.X + (k % 4 + 0.5) * box.Width / 4, box.Y + (k / 4 + 0.5) * box.Height / 4));
        bool fromTwo = false;
        var fitted = FixedCellFit(gray, rt, h, similarity, agreeing, box);
        // (only where something plainly covers part of it: a picture in view as a whole that does not settle on
        // the cells that agree is blurred or washed out, and not pinned any better by looking again)
        if (fitted == null && covered.Any(k => k) && (fitted = SettledFromTwoStarts(gray, rt, h, similarity, agreeing, box)) != null) fromTwo = true;
        if (fitted is not { } hFit || !Plausible(hFit, rt, gray.Cols, gray.Rows)) return null;
        var plain = new bool[16];
        var c = ReferenceTracker.Check(gray, rt, hFit, null, plain, out _);
        // with fewer of all its cells agreeing than asked, but most of those that show texture: kept only when
        // the fit also holds from a second start (a fit left loose by what shows would be placed askew)
        bool agrees = AgreesAsPartlyCovered(c, plain)
            && (c.CellAgreement >= Settings.PartialCellAgreement || fromTwo || StaysFromSecondStart(gray, rt, h, hFit, similarity));
        if (!agrees)
        {
            Diag("partial check", rt);
            DiagPrint(rt, $"partial check failed: {c}");
            return null;
        }
        DiagPrint(rt, $"partial fit off {Off(rt, hFit)}, start {Off(rt, h)}");
        return hFit;
    }

    /// <summary>
    /// Whether the flow's answer from the points that still show a partly covered picture (<paramref name="h"/>)
    /// may be kept as it is: the picture must agree with the frame as a partly covered one does (the whole-picture
    /// correlation at least <see cref="TrackerSettings.PartialCorrelation"/>, and enough of its cells, or of those
    /// not plainly covered, agreeing), and the flow started a few pixels off must come back to within
    /// <see cref="TrackerSettings.VisibleAgreement"/> pixels of it, from the points that show (where they do not
    /// pin the picture, each start ends somewhere of its own).
    /// </summary>
    private bool VisibleFlowHolds(Mat gray, RuntimeTarget rt, Homography h)
    {
        if (Settings.VisibleAgreement <= 0 || !Plausible(h, rt, gray.Cols, gray.Rows)) return false;
        var plain = new bool[16];
        var c = ReferenceTracker.Check(gray, rt, h, null, plain, out _);
        if (!AgreesAsPartlyCovered(c, plain))
        {
            Diag("visible flow disagrees", rt);
            DiagPrint(rt, $"visible flow disagrees: {c}, off {Off(rt, h)}");
            return false;
        }
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        var again = ReferenceTracker.Track(gray, rt, Nudge(h, rt, Settings.LateOffset), 2, checkCorrelation: false, Settings.VisibleFlowPoints);
        double apart = again.Ok ? Quad.MaxCornerDistance(again.H.Corners(iw, ih), h.Corners(iw, ih)) : double.PositiveInfinity;
        if (!(apart <= Settings.VisibleAgreement))
        {
            Diag("visible flow loose", rt);
            DiagPrint(rt, $"visible flow loose: apart {apart:0.00}, off {Off(rt, h)} other {Off(rt, again.Ok ? again.H : null)}");
            return false;
        }
        Diag("visible flow kept", rt);
        DiagPrint(rt, $"visible flow kept: {c}, off {Off(rt, h)}");
        return true;
    }

    /// <summary>
    /// Whether a pose agrees with the frame as a partly covered picture's does: the whole picture's correlation at
    /// least <see cref="TrackerSettings.PartialCorrelation"/>, and at least <see cref="TrackerSettings.PartialCellAgreement"/>
    /// of its textured cells agreeing, or enough of those that are not plainly covered (<see cref="AgreesWhereShown"/>).
    /// </summary>
    private bool AgreesAsPartlyCovered((double Correlation, double CellAgreement, int Cells) c, bool[] plain) =>
        Agrees(c) && c.Correlation >= Settings.PartialCorrelation && (c.CellAgreement >= Settings.PartialCellAgreement || AgreesWhereShown(c, plain));

    /// <summary>
    /// Whether the cells of a partly covered picture that still show texture agree: cells where the frame is plain
    /// (under a hand) say nothing either way and are left out of the share; the picture must still agree in at
    /// least <see cref="TrackerSettings.MinAgreeingCells"/> cells, and in <see cref="TrackerSettings.ShownCellAgreement"/>
    /// of those that show texture (a wrong pose over the picture or the desk leaves textured cells disagreeing).
    /// </summary>
    private bool AgreesWhereShown((double Correlation, double CellAgreement, int Cells) c, bool[] plain)
    {
        if (Settings.ShownCellAgreement <= 0) return false;
        int agree = (int)Math.Round(c.CellAgreement * c.Cells), shown = c.Cells - plain.Count(p => p);
        return shown > 0 && agree >= Settings.MinAgreeingCells && agree >= Settings.ShownCellAgreement * shown;
    }

    /// <summary>
    /// The alignment on the cells that showed the picture at <paramref name="h"/>: null when it fails or does not
    /// settle (an answer that settles only after more steps is kept only when a start a few pixels off settles on it too).
    /// </summary>
    private Homography? FixedCellFit(Mat gray, RuntimeTarget rt, Homography h, bool similarity, bool[] agreeing, Rect2d box)
    {
        var fit = DenseAlign.Refine(gray, rt, h, 10, similarity: similarity, cells: agreeing, cellBox: box);
        if (fit is not { } f) { Diag("partial fit failed", rt); DiagPrint(rt, $"partial fit failed: {agreeing.Count(a => a)} cells agree, check {ReferenceTracker.Check(gray, rt, h)}"); return null; }
        // it must converge: an answer still creeping by a fraction of a pixel a frame, accepted, creeps on
        // frame after frame under the hand
        if (!f.Converged && SettleLate(gray, rt, f, h, similarity, agreeing, box) is { } late) { Diag("partial fit settled late", rt); f = late; }
        if (!f.Converged) { Diag("partial fit unsettled", rt); return null; }
        return f.H;
    }

    /// <summary>
    /// When the cells that agree at a start several pixels off do not pin the picture: the alignment with the
    /// cells looked at again from each answer, kept only when a second one, started a few pixels off, settles
    /// within <see cref="TrackerSettings.VisibleAgreement"/> pixels of it. Null otherwise.
    /// </summary>
    private Homography? SettledFromTwoStarts(Mat gray, RuntimeTarget rt, Homography h, bool similarity, bool[] agreeing, Rect2d box)
    {
        if (Settings.VisibleAgreement <= 0 || VisibleFit(gray, rt, h, similarity, agreeing, box) is not { } fitted) return null;
        if (!StaysFromSecondStart(gray, rt, h, fitted, similarity)) return null;
        Diag("partial fit from two starts", rt);
        return fitted;
    }

    /// <summary>
    /// Whether the fit on the visible cells, started a few pixels off <paramref name="h"/>, settles within
    /// <see cref="TrackerSettings.VisibleAgreement"/> pixels of <paramref name="fitted"/>: where what shows pins the
    /// picture, both starts come to the same answer; where it leaves the picture loose (too little shows, or only
    /// a smooth part), each start comes to rest somewhere of its own.
    /// </summary>
    private bool StaysFromSecondStart(Mat gray, RuntimeTarget rt, Homography h, Homography fitted, bool similarity)
    {
        if (Settings.VisibleAgreement <= 0) return false;
        var other = VisibleFit(gray, rt, Nudge(h, rt, Settings.LateOffset), similarity, null, default);
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        double apart = other is { } o ? Quad.MaxCornerDistance(o.Corners(iw, ih), fitted.Corners(iw, ih)) : double.PositiveInfinity;
        if (apart <= Settings.VisibleAgreement) return true;
        Diag("partial fit loose", rt);
        DiagPrint(rt, $"partial fit loose: apart {apart:0.00}, off {Off(rt, fitted)} other {Off(rt, other)} start {Off(rt, h)}");
        return false;
    }

    /// <summary>
    /// The alignment on the cells that show the picture, from <paramref name="h"/> (<paramref name="agreeing"/>:
    /// those cells at <paramref name="h"/> when already known). Which cells show is looked at again from each
    /// answer: the start may be several pixels off, and then cells that show do not agree yet, while the answer
    /// moves the picture's pixels across the cells' bounds. Null when the alignment fails or does not settle.
    /// </summary>
    private Homography? VisibleFit(Mat gray, RuntimeTarget rt, Homography h, bool similarity, bool[]? agreeing, Rect2d box)
    {
        var current = h;
        bool settled = false;
        for (int round = 0; round < 3 && !settled; round++)
        {
            if (agreeing == null || round > 0)
            {
                agreeing = new bool[16];
                ReferenceTracker.Check(gray, rt, current, agreeing, out box);
            }
            var fit = DenseAlign.Refine(gray, rt, current, 10, similarity: similarity, cells: agreeing, cellBox: box);
            if (fit is not { } f) { Diag("partial fit failed", rt); DiagPrint(rt, $"partial fit failed: {agreeing.Count(a => a)} cells agree, check {ReferenceTracker.Check(gray, rt, current)}"); return null; }
            current = f.H;
            // (settled once it stays put with the cells seen from an answer of its own)
            settled = f.Converged && round > 0;
        }
        // it must settle: an answer still creeping by a fraction of a pixel a frame, accepted, creeps on frame
        // after frame under the hand
        if (!settled) { Diag("partial fit unsettled", rt); DiagPrint(rt, $"partial fit unsettled: off {Off(rt, current)}, start {Off(rt, h)}"); return null; }
        return current;
    }

    /// <summary>
    /// An intensity alignment that did not settle within its first steps: given more steps from where it got to.
    /// An answer that settles only then is kept only when an alignment started a few pixels off settles on it
    /// too: where the picture pins the answer, both starts end in one place; where it leaves the answer loose (a
    /// smooth or half-covered picture), the alignment comes to rest wherever it was started. Null when no answer
    /// settles or the two starts part ways.
    /// </summary>
    private (Homography H, double Fit, bool Converged, double LastMove)? SettleLate(Mat gray, RuntimeTarget rt, (Homography H, double Fit, bool Converged, double LastMove) first,
        Homography start, bool similarity = false, bool[]? cells = null, Rect2d box = default)
    {
        if (Settings.LateIterations <= 0) return null;
        var more = DenseAlign.Refine(gray, rt, first.H, Settings.LateIterations, similarity: similarity, cells: cells, cellBox: box);
        if (more is not { Converged: true } m) { Diag("late unsettled", rt); DiagPrint(rt, $"late unsettled: first move {first.LastMove:0.00}, last move {more?.LastMove:0.00}, off {Off(rt, more?.H)} start {Off(rt, start)}"); return null; }
        var other = DenseAlign.Refine(gray, rt, Nudge(start, rt, Settings.LateOffset), 10 + Settings.LateIterations, similarity: similarity, cells: cells, cellBox: box);
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        double apart = other is { Converged: true } o ? Quad.MaxCornerDistance(o.H.Corners(iw, ih), m.H.Corners(iw, ih)) : double.PositiveInfinity;
        if (apart > Settings.LateAgreement) { Diag("late loose", rt); DiagPrint(rt, $"late loose: apart {apart:0.00}, other move {other?.LastMove:0.00} off {Off(rt, m.H)} other {Off(rt, other?.H)}"); return null; }
        Diag("late settled", rt);
        DiagPrint(rt, $"late settled off {Off(rt, m.H)}, start {Off(rt, start)}");
        return m;
    }

    /// <summary>The pose moved in the frame by about <paramref name="offset"/> pixels at its corners: shifted, turned and scaled a little about its centre.</summary>
    private static Homography Nudge(Homography h, RuntimeTarget rt, double offset)
    {
        var q = h.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight);
        double cx = q.Average(p => p.X), cy = q.Average(p => p.Y);
        double radius = Math.Max(1, q.Average(p => Math.Sqrt((p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy))));
        double a = 0.35 * offset / radius, sc = 1 + 0.35 * offset / radius;
        double c = sc * Math.Cos(a), sn = sc * Math.Sin(a);
        double tx = 0.45 * offset, ty = -0.45 * offset;
        var m = new Homography([c, -sn, cx - c * cx + sn * cy + tx, sn, c, cy - sn * cx - c * cy + ty, 0, 0, 1]);
        return (m * h).Normalized();
    }

    /// <summary>Whether the warped reference agrees with the frame as a whole at this answer (nothing covers the picture).</summary>
    private bool ShowsWhole(Mat gray, RuntimeTarget rt, Homography h) =>
        ReferenceTracker.Check(gray, rt, h) is var c && c.Correlation >= Settings.WholeCorrelation && c.CellAgreement >= Settings.WholeCellAgreement;

    /// <summary>How far (pixels) a followed picture's corners may move in one frame.</summary>
    private static double Reach(RuntimeTarget rt, Homography last) =>
        Math.Max(60, 0.75 * Math.Sqrt(Math.Abs(Quad.Area(last.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight)))));

    /// <summary>Whether the warped reference agrees with the frame at this answer.</summary>
    private bool Agrees((double Correlation, double CellAgreement, int Cells) c) =>
        c.Correlation >= Settings.MinCorrelation && c.CellAgreement >= Settings.MinCellAgreement * 0.5
        || c.Correlation >= Settings.MinPartialCorrelation && c.CellAgreement >= Settings.MinCellAgreement
           && c.CellAgreement * c.Cells >= Settings.MinAgreeingCells;

    /// <summary>Looks for targets that are not followed; only for <paramref name="only"/> when given (and then for recently lost ones too).</summary>
    private void Detect(Mat gray, List<int> followed, List<int>? only)
    {
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (int id in followed)
        {
            var rt = _targets[id]!;
            var q = _states[id].H.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight);
            Cv2.FillConvexPoly(mask, q.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(0));
        }
        var sw0 = Stopwatch.StartNew();
        bool lostRecently = _lostExtractor != null && _active.Any(id => !followed.Contains(id) && _states[id].Status != TrackableStatus.NoPose && _states[id].Lost is > 0 and <= 5);
        bool fine = lostRecently || _fineNext;
        _fineNext = false;
        var frame = (fine ? _lostExtractor! : _extractor).Extract(gray, followed.Count > 0 ? mask : null);
        LastExtractMs = sw0.Elapsed.TotalMilliseconds;
        DiagTime("extract", sw0);
        if (frame.Count < Settings.MinInliers) return;

        var candidates = new List<(int Id, Rect? Region)>();
        int[]? voteTarget = null, voteRef = null;
        var searchable = _active.Where(id => !followed.Contains(id)).ToList();
        if (only != null)
        {
            // a pose that failed its check: try those targets (and the other recently lost ones) over the whole frame
            foreach (int id in searchable)
                if (only.Contains(id) || _states[id].Status != TrackableStatus.NoPose) candidates.Add((id, null));
        }
        else if (_active.Count <= Settings.Candidates) candidates.AddRange(searchable.Select(id => (id, (Rect?)null)));
        else
        {
            Prepare();
            voteTarget = new int[frame.Count]; voteRef = new int[frame.Count];
            var ranked = _retrieval!.Candidates(frame, null, Settings.Candidates + followed.Count, Settings.MinVotes, _scratch, gray.Cols, gray.Rows, voteTarget, voteRef);
            foreach (var (i, region) in ranked)
            {
                int id = _retrievalIds[i];
                if (followed.Contains(id) || candidates.Count >= Settings.Candidates) continue;
                candidates.Add((id, region));
            }
            // recently lost targets are always tried, over the whole frame
            foreach (int id in searchable)
                if (_states[id].Status != TrackableStatus.NoPose && !candidates.Any(c => c.Id == id)) candidates.Add((id, null));
        }

        DiagTime("retrieve", sw0);
        LastCandidates = candidates.Select(c => c.Id).ToArray();
#if TRACKER_DIAG
        foreach (int id in searchable)
            if (!candidates.Any(c => c.Id == id)) DiagPrint(_targets[id]!, "not a candidate");
#endif
        var used = new bool[frame.Count];
        var skip = new bool[frame.Count];
        _shownWhole.Clear();
        int rank = 0;
        bool foundAny = false, nearMiss = false;
        foreach (var (id, region) in candidates)
        {
            var rt = _targets[id]!;
            int retrievalIndex = voteTarget == null ? -1 : Array.IndexOf(_retrievalIds, id);
            bool found = false;
            // a target lost a moment ago lies near where it was: its features are matched only against the frame's
            // features near where the last pose puts them, so the few that a hand leaves in view are not drowned by
            // the whole frame's (the nearest of all the target's features, and the ratio test against them, would
            // mostly pick features elsewhere)
            var st0 = _states[id];
            if (Settings.GuidedRadius > 0 && st0.Status != TrackableStatus.NoPose && st0.Lost is > 0 and <= 5)
            {
                var guided = GuidedMatches(frame, rt, st0.H, Settings.GuidedRadius * Math.Sqrt(st0.Lost), used, gray.Cols, gray.Rows);
                DiagPrint(rt, $"guided {guided.Count} matches");
                if (guided.Count >= Settings.MinInliers && TryTarget(gray, frame, rt, guided, used, sw0, st0.H)) { Diag("guided found", rt); foundAny = true; rank++; continue; }
            }
            // first the matches the retrieval found on its own; then, for the best few, the hashed matcher
            if (retrievalIndex >= 0)
            {
                var votes = new List<(int Query, int Ref, int Distance)>();
                for (int i = 0; i < frame.Count; i++)
                    if (voteTarget![i] == retrievalIndex && !used[i]) votes.Add((i, voteRef![i], 0));
                DiagPrint(rt, $"candidate rank {rank} of {candidates.Count}, {votes.Count} votes");
                if (votes.Count >= Settings.MinInliers) found = TryTarget(gray, frame, rt, votes, used, sw0);
            }
            // (once a picture is found in this frame, the others are left to their votes here: the next search,
            // with the found picture masked, ranks them anew and gives the best of them the hashed matcher)
            if (!found && (voteTarget == null || rank < Settings.HashedCandidates && !foundAny))
            {
                for (int i = 0; i < frame.Count; i++)
                    skip[i] = used[i] || (region is { } r && !r.Contains((int)frame.Points[i].X, (int)frame.Points[i].Y));
                var matches = rt.Index.Match(frame, skip);
                DiagTime("match", sw0);
                Diag("matched", rt);
                if (matches.Count >= Settings.MinInliers) found = TryTarget(gray, frame, rt, matches, used, sw0);
                else Diag("few matches", rt);
                if (!found && matches.Count >= Settings.MinInliers) nearMiss = true;
            }
            foundAny |= found;
            rank++;
        }
        _fineNext = nearMiss && followed.Count == 0 && Settings.FineAfterNearMiss && _lostExtractor != null;
        if (Settings.OutlineFeatures > 0) FindByOutline(gray, searchable, followed);
    }

    /// <summary>Whether the next search uses the finer pyramid (see <see cref="TrackerSettings.FineAfterNearMiss"/>).</summary>
    private bool _fineNext;

    /// <summary>
    /// Matches of the target's features with the frame's features that lie within <paramref name="radius"/>
    /// pixels of where <paramref name="h"/> puts them: per frame feature the nearest such descriptor, when it is
    /// close and clearly nearer than the next nearby one.
    /// </summary>
    private static List<(int Query, int Ref, int Distance)> GuidedMatches(FeatureSet frame, RuntimeTarget rt, Homography h, double radius, bool[] used, int w, int hgt)
    {
        var result = new List<(int Query, int Ref, int Distance)>();
        var refs = rt.Target.Features;
        if (refs.Count == 0 || frame.Count == 0) return result;
        double cell = Math.Max(8, radius);
        int gw = (int)Math.Ceiling(w / cell) + 1, gh = (int)Math.Ceiling(hgt / cell) + 1;
        var heads = new int[gw * gh];
        Array.Fill(heads, -1);
        var next = new int[refs.Count];
        var px = new float[refs.Count]; var py = new float[refs.Count];
        for (int j = 0; j < refs.Count; j++)
        {
            next[j] = -1;
            var p = refs.Points[j];
            if (h.W(p.X, p.Y) <= 0) continue;
            var q = h.Apply(p.X, p.Y);
            if (!(q.X > -radius && q.Y > -radius && q.X < w + radius && q.Y < hgt + radius)) continue;
            px[j] = (float)q.X; py[j] = (float)q.Y;
            int cx = Math.Clamp((int)(q.X / cell), 0, gw - 1), cy = Math.Clamp((int)(q.Y / cell), 0, gh - 1);
            next[j] = heads[cy * gw + cx];
            heads[cy * gw + cx] = j;
        }
        double r2 = radius * radius;
        var fd = frame.Descriptors; var rd = refs.Descriptors;
        for (int i = 0; i < frame.Count; i++)
        {
            if (used[i]) continue;
            var fp = frame.Points[i];
            int cx = (int)(fp.X / cell), cy = (int)(fp.Y / cell);
            int best = int.MaxValue, second = int.MaxValue, bestRef = -1;
            for (int yy = Math.Max(0, cy - 1); yy <= Math.Min(gh - 1, cy + 1); yy++)
                for (int xx = Math.Max(0, cx - 1); xx <= Math.Min(gw - 1, cx + 1); xx++)
                    for (int j = heads[yy * gw + xx]; j >= 0; j = next[j])
                    {
                        double dx = px[j] - fp.X, dy = py[j] - fp.Y;
                        if (dx * dx + dy * dy > r2) continue;
                        int d = Hamming.Distance(fd, i, rd, j);
                        if (d < best) { second = best; best = d; bestRef = j; }
                        else if (d < second) second = d;
                    }
            if (bestRef >= 0 && best <= 64 && (second == int.MaxValue || best < 0.9 * second)) result.Add((i, bestRef, best));
        }
        return result;
    }

    /// <summary>Where a try in this frame's search saw a target whole, in full view, without its alignment settling.</summary>
    private readonly Dictionary<int, Homography> _shownWhole = new();

    /// <summary>RANSAC, plausibility, sub-pixel refinement and the correlation check; true when the target is found.</summary>
    private bool TryTarget(Mat gray, FeatureSet frame, RuntimeTarget rt, List<(int Query, int Ref, int Distance)> matches, bool[] used, Stopwatch sw0, Homography? last = null)
    {
        int id = rt.Id;
        using var inlierMask = new Mat();
        Homography hRough;
        int inliers;
        if (last is { } hl)
        {
            // matches near the last pose: the picture moved a little in the image since (shift, turn, scale). That
            // small motion is fitted, not a whole new homography: the few features a hand leaves in view, all on
            // one side, pin it where they would leave a homography's far corners free
            var from = matches.Select(m => { var p = hl.Apply(rt.Target.Features.Points[m.Ref].X, rt.Target.Features.Points[m.Ref].Y); return new Point2f((float)p.X, (float)p.Y); }).ToArray();
            var to = matches.Select(m => frame.Points[m.Query]).ToArray();
            using var fromMat = Mat.FromArray(from);
            using var toMat = Mat.FromArray(to);
            using var am = Cv2.EstimateAffinePartial2D(fromMat, toMat, inlierMask, RobustEstimationAlgorithms.RANSAC, 3.0, 500, 0.995, 10);
            if (am is null || am.Empty()) return false;
            inliers = Cv2.CountNonZero(inlierMask);
            hRough = (new Homography([am.At<double>(0, 0), am.At<double>(0, 1), am.At<double>(0, 2), am.At<double>(1, 0), am.At<double>(1, 1), am.At<double>(1, 2), 0, 0, 1]) * hl).Normalized();
        }
        else
        {
            var src = matches.Select(m => new Point2d(rt.Target.Features.Points[m.Ref].X, rt.Target.Features.Points[m.Ref].Y)).ToList();
            var dst = matches.Select(m => new Point2d(frame.Points[m.Query].X, frame.Points[m.Query].Y)).ToList();
            // most candidates hold no consistent picture: a quick sampled look drops them before the robust fit
            if (!PlaneConsensus.MayHold(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(src), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(dst), Settings.MinInliers))
            {
                Diag("few inliers", rt);
                return false;
            }
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, 5.0, inlierMask, 1000, 0.995);
            if (hm.Empty()) return false;
            inliers = Cv2.CountNonZero(inlierMask);
            hRough = Homography.FromMat(hm);
        }
        DiagTime("ransac", sw0);
        DiagPrint(rt, $"ransac {inliers} of {matches.Count}, off {Off(rt, hRough)}{(last != null ? " (guided)" : "")}");
        if (inliers < Settings.MinInliers) { Diag("few inliers", rt); return false; }
        if (!Plausible(hRough, rt, gray.Cols, gray.Rows)) { Diag("implausible", rt); return false; }
        // refine to sub-pixel with optical flow against the warped reference, then align the intensities; the
        // answer kept must agree with the frame
        var r1 = ReferenceTracker.Track(gray, rt, hRough, 2, checkCorrelation: false, Settings.VisibleFlowPoints, Settings.VisibleFlowFirst);
        Homography? flow = null;
        bool flowFromVisible = false;
        if (r1.Ok)
        {
            var r2 = ReferenceTracker.Track(gray, rt, r1.H, 1, checkCorrelation: false, Settings.VisibleFlowPoints, Settings.VisibleFlowFirst);
            DiagPrint(rt, $"flow passes: first {Off(rt, r1.H)}{(r1.FromVisible ? " (visible)" : "")}, second {Off(rt, r2.Ok ? r2.H : null)}{(r2.FromVisible ? " (visible)" : "")}");
            flow = r2.Ok ? r2.H : r1.H;
            flowFromVisible = r2.Ok ? r2.FromVisible : r1.FromVisible;
        }
        else Diag("refine1", rt);
        DiagTime("refine", sw0);
        var answer = Settle(gray, rt, flow, flow ?? hRough, 10, out _, out bool unsettled, detecting: true);
        DiagTime("dense", sw0);
        // the flow placed the picture from the points that show it; the whole picture's alignment, hand and all,
        // that moves off that answer by more than a pixel or so is being pulled by the hand, not brought closer
        if (answer is { } ha && flowFromVisible && flow is { } fva && Settings.VisibleApart > 0
            && Quad.MaxCornerDistance(ha.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight), fva.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight)) > Settings.VisibleApart)
        {
            Diag("dense off the visible flow", rt);
            DiagPrint(rt, $"dense off the visible flow: off {Off(rt, ha)}, flow {Off(rt, fva)}");
            answer = null;
        }
        // where the whole picture's alignment does not settle and nothing covers the picture, a fit on the cells
        // that agree is only that alignment once more, on less of the picture: no answer is taken from it
        if (answer is null && unsettled && ShowsWhole(gray, rt, last != null ? hRough : flow ?? hRough))
        {
            Diag("unsettled, whole picture shows", rt);
            _shownWhole[id] = last != null ? hRough : flow ?? hRough;
        }
        else if (answer is null)
        {
            // a hand over much of the picture: the flow's points under it go astray and the whole picture's
            // alignment is pulled by it, but the cells that still show the picture may pin it from the rough pose
            // the same ambiguity test as a whole detection, on the part that shows: the visible cells' fit must
            // not part ways with the flow's answer there (or, with no flow answer, with the features' pose)
            // (near the last pose the features' own small motion is the better start: the flow's points under the
            // hand go astray)
            var from = last != null ? hRough : flow ?? hRough;
            answer = FitVisiblePart(gray, rt, from, similarity: false, out var shown);
            if (answer is { } partial)
            {
                double apart = shown.Count == 0 ? double.PositiveInfinity : shown.Max(p => partial.Apply(p.X, p.Y).DistanceTo(from.Apply(p.X, p.Y)));
                double side = Math.Sqrt(Math.Abs(Quad.Area(partial.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight))));
                if (apart > Math.Max(5, 0.02 * side)) { Diag("partial ambiguous", rt); DiagPrint(rt, $"partial ambiguous: apart {apart:0.0}"); answer = null; }
                // an earlier try in this frame found the whole picture agreeing with the frame at a pose of its own:
                // the picture lies about there, and a fit on part of it far from that pose (a try from further off,
                // its cells agreeing by chance on a smooth or repeating picture) is not it
                else if (_shownWhole.TryGetValue(id, out var whole0)
                    && Quad.MaxCornerDistance(whole0.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight), partial.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight)) > Math.Max(10, 0.05 * side))
                {
                    Diag("partial far from the whole picture", rt);
                    DiagPrint(rt, $"partial far from where the whole picture showed: off {Off(rt, partial)}, whole {Off(rt, whole0)}");
                    answer = null;
                }
                else Diag("partial detection kept", rt);
            }
        }
        // the intensity alignments run off under the hand (it pulls the whole picture's, and a lamp's light falling
        // off across the sheet pulls the visible cells'), but the flow's points that show the picture pinned it
        bool visibleFlowKept = false;
        if (answer is null && flowFromVisible && flow is { } fv && VisibleFlowHolds(gray, rt, fv))
        {
            answer = fv;
            visibleFlowKept = true;
        }
        if (answer is not { } hFound) { Diag("correlation", rt); return false; }
        var whole = ReferenceTracker.Check(gray, rt, hFound);
        if (!visibleFlowKept && !(whole.Correlation >= Settings.WholeCorrelation && whole.CellAgreement >= Settings.WholeCellAgreement))
        {
            // partly covered: fitted again from the part that shows
            if (FitVisiblePart(gray, rt, hFound, similarity: false) is not { } masked)
            {
                Diag("partial detection dropped", rt);
                return false;
            }
            // (where the flow's points that show the picture placed it, a fit on the visible cells that runs
            // several pixels off them has been drawn along the hand's edge, not brought closer)
            if (flowFromVisible && flow is { } fvm && Settings.VisibleApart > 0
                && Quad.MaxCornerDistance(masked.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight), fvm.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight)) > 3 * Settings.VisibleApart)
            {
                Diag("partial fit off the visible flow", rt);
                DiagPrint(rt, $"partial fit off the visible flow: off {Off(rt, masked)}, flow {Off(rt, fvm)}");
                return false;
            }
            hFound = masked;
        }
        else if (!PinnedFromTwoStarts(gray, rt, hFound)) { Diag("loosely pinned", rt); return false; }
        else hFound = WithGainSlope(gray, rt, hFound);
        Diag("found", rt);
        var st = _states[id];
        st.H = hFound;
        st.Previous = null;
        st.Status = TrackableStatus.Detected;
        st.Lost = 0;
        st.Leaving = Quad.FractionInside(hFound, rt.Target.ImageWidth, rt.Target.ImageHeight, gray.Cols, gray.Rows) < 0.98;
        inlierMask.GetArray(out byte[] mk);
        for (int i = 0; i < matches.Count; i++) if (mk[i] != 0) used[matches[i].Query] = true;
        MarkCovered(frame, hFound, rt, used);
        return true;
    }

    /// <summary>
    /// Pictures that feature matching does not find in this frame, and whose few reference features say it cannot
    /// (see <see cref="TrackerSettings.OutlineFeatures"/>), looked for at the frame's four-sided outlines: each
    /// outline, moved onto the frame's edge and taken each way round that the picture's aspect allows, is a pose.
    /// It is claimed only when the edge is found in the same place again from a start a few pixels off, the warped
    /// picture agrees closely with the frame (as a new detection's with no flow answer must), the frame just inside
    /// each side shows the picture's own border, and the outline is a view of a flat rectangle of the picture's
    /// aspect through the camera. Other pictures on the desk, a blank sheet, a card: their
    /// outline is found, but the picture's appearance does not agree there; an outline that is partly a hand's
    /// edge shows the hand inside that side.
    /// </summary>
    private void FindByOutline(Mat gray, List<int> searchable, List<int> followed)
    {
        var wanted = searchable.Where(id => _states[id].Status != TrackableStatus.Detected && Smooth(_targets[id]!)).ToList();
        if (wanted.Count == 0) return;
        var sw = Stopwatch.StartNew();
        var quads = SheetOutline.Find(gray, max: 12);
        DiagTime("outline find", sw);
        Diag("outline search");
        int fw = gray.Cols, fh = gray.Rows;
        // outlines over a picture already followed or found in this frame are that picture's
        var taken = _active.Where(id => followed.Contains(id) || _states[id].Status == TrackableStatus.Detected && _states[id].Lost == 0)
            .Select(id => _states[id].H.Corners(_targets[id]!.Target.ImageWidth, _targets[id]!.Target.ImageHeight)).ToList();
        foreach (var rough in quads)
        {
            // the outline moved onto the picture's edge in the full frame: with little texture inside, the edge is
            // what pins a smooth picture's pose best
            if ((SheetOutline.Snap(gray, rough, 6, out _) is { } s1 ? SheetOutline.Snap(gray, s1, 2.5, out _) : null) is not { } quad) continue;
            var centre = new Point2d(quad.Average(p => p.X), quad.Average(p => p.Y));
            if (taken.Any(t => Cv2.PointPolygonTest(t.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray(), new Point2f((float)centre.X, (float)centre.Y), false) >= 0)) continue;
#if TRACKER_DIAG
            foreach (int id in wanted) if (DiagTruth != null) DiagPrint(_targets[id]!, $"outline {OutlineOff(quad):0.0} px from the truth (rough {OutlineOff(rough):0.0})");
#endif
            foreach (int id in wanted)
            {
                var rt = _targets[id]!;
                if (_states[id].Status == TrackableStatus.Detected) continue;
                int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
                foreach (var h0 in SheetOutline.Placements(quad, iw, ih))
                {
                    if (!Plausible(h0, rt, fw, fh)) continue;
                    // an outline one of whose sides is another edge does not give a view of the flat picture
                    double skew = SheetOutline.Skew(h0, Intrinsics);
                    DiagPrint(rt, $"outline skew {skew:0.000}, off {Off(rt, h0)}");
                    if (skew > Settings.OutlineSkew) { Diag("outline skewed", rt); continue; }
                    var q0 = h0.Corners(iw, ih);
                    // a quick look at the outline's own pose: the picture the other way round does not agree at all
                    if (ReferenceTracker.Check(gray, rt, h0).Correlation < 0.3) { Diag("outline disagrees", rt); continue; }
                    // the pose claimed is the edge's: over smooth gradients the intensities leave it loose (a
                    // gain falling off across the sheet and a shift explain the same change), the edge does not.
                    // The edge must be found in the same place again from a start a few pixels off, and the
                    // picture must agree closely with the frame there
                    var again = SheetOutline.Snap(gray, Nudge(h0, rt, Settings.LateOffset).Corners(iw, ih), 6, out _) is { } a1 ? SheetOutline.Snap(gray, a1, 2.5, out _) : null;
                    double apart = again == null ? double.PositiveInfinity : Quad.MaxCornerDistance(again, q0);
                    if (apart > Settings.LateAgreement) { Diag("outline loose", rt); DiagPrint(rt, $"outline loose: apart {apart:0.00}"); continue; }
                    var ce = ReferenceTracker.Check(gray, rt, h0);
                    if (!(Agrees(ce) && ce.Correlation >= Settings.StrictCorrelation && ce.CellAgreement >= 0.75)) { Diag("outline rejected", rt); DiagPrint(rt, $"outline rejected: check {ce}"); continue; }
                    // every side is the picture's own edge: just inside it the frame shows the picture's border
                    var sides = new double[4];
                    double misfit = SheetOutline.BorderMisfit(gray, rt.Target.Image, h0, 3, sides);
                    DiagPrint(rt, $"outline border misfit {misfit:0.0}, off {Off(rt, h0)} sides {string.Join(" ", sides.Select(v => v.ToString("0.0")))} {rt.Target.Name}");
                    if (misfit > Settings.OutlineBorderMisfit) { Diag("outline border", rt); continue; }
                    var hFound = h0;
                    Diag("outline found", rt);
                    DiagPrint(rt, $"outline found, off {Off(rt, hFound)} (check {ce})");
                    var st = _states[id];
                    st.H = hFound;
                    st.Previous = null;
                    st.Status = TrackableStatus.Detected;
                    st.Lost = 0;
                    st.Leaving = Quad.FractionInside(hFound, iw, ih, fw, fh) < 0.98;
                    break;
                }
                if (_states[id].Status == TrackableStatus.Detected) break;
            }
        }
        DiagTime("outline verify", sw);
    }

    /// <summary>Whether a picture has so few reference features that it is looked for at outlines and followed along its edge.</summary>
    private bool Smooth(RuntimeTarget rt) => Settings.OutlineFeatures > 0
        && (rt.Target.Features.Count < Settings.OutlineFeatures || rt.Target.Quality.Coverage < Settings.OutlineCoverage);

    /// <summary>
    /// A followed picture with little texture, found along its edge near <paramref name="h"/>: its corners moved
    /// onto the frame's edge, when the edge is found straight along every side, found in the same place again from
    /// a start a few pixels off, the picture agrees closely with the frame there, the frame just inside each side
    /// shows its border, and it is a view of a flat rectangle (the intensities leave such a picture loose, see <see cref="FindByOutline"/>). Null when not
    /// (it is then followed as any other).
    /// </summary>
    private (Homography H, (double Correlation, double CellAgreement, int Cells) Check)? OnEdges(Mat gray, RuntimeTarget rt, Homography h)
    {
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        if (!Plausible(h, rt, gray.Cols, gray.Rows) || Quad.FractionInside(h, iw, ih, gray.Cols, gray.Rows) < 1) return null;
        // (a narrow search first; then, the picture having moved further since, a wide one narrowed down)
        Point2d[]? Edge(Point2d[] from) =>
            (SheetOutline.Snap(gray, from, 8, out _) is { } n1 ? SheetOutline.Snap(gray, n1, 2.5, out _) : null)
            ?? (SheetOutline.Snap(gray, from, 16, out _) is { } s1 && SheetOutline.Snap(gray, s1, 4, out _) is { } s2 ? SheetOutline.Snap(gray, s2, 2, out _) : null);
        var q = h.Corners(iw, ih);
        if (Edge(q) is not { } e || Quad.MaxCornerDistance(e, q) > Settings.OutlineReach) { Diag("edges not found", rt); return null; }
        if (Edge(Nudge(h, rt, Settings.LateOffset).Corners(iw, ih)) is not { } e2 || Quad.MaxCornerDistance(e2, e) > Settings.LateAgreement) { Diag("edges loose", rt); return null; }
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(iw - 0.5f, -0.5f), new Point2f(iw - 0.5f, ih - 0.5f), new Point2f(-0.5f, ih - 0.5f) };
        using var m = Cv2.GetPerspectiveTransform(src, e.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
        var he = Homography.FromMat(m);
        var c = ReferenceTracker.Check(gray, rt, he);
        if (!Plausible(he, rt, gray.Cols, gray.Rows) || !(Agrees(c) && c.Correlation >= Settings.StrictCorrelation && c.CellAgreement >= 0.75)) { Diag("edges disagree", rt); return null; }
        if (SheetOutline.BorderMisfit(gray, rt.Target.Image, he) > Settings.OutlineBorderMisfit) { Diag("edges not its border", rt); return null; }
        if (SheetOutline.Skew(he, Intrinsics) > Settings.OutlineSkew) { Diag("edges skewed", rt); return null; }
        Diag("on edges", rt);
        DiagPrint(rt, $"on edges, off {Off(rt, he)} from {Off(rt, h)}");
        return (he, c);
    }

#if TRACKER_DIAG
    private static double OutlineOff(Point2d[] quad) => DiagTruth == null ? double.NaN : SheetOutline.Apart(DiagTruth, quad);
#endif

    /// <summary>
    /// Whether the picture's texture pins a claimed pose where it is: where the alignment's information says a
    /// corner is pinned loosely (a smooth sea with faint stars, ripples that repeat), the alignment is run again
    /// from a start several pixels to either side along that corner's weakest direction. Where the texture pins
    /// the pose, they come back to it; where it does not, each comes to rest on its own about where it was
    /// started, and the fit found is one of many along that direction, not the picture's place (the feature
    /// matches cannot tell: they cluster where the picture has detail, and the corners are extrapolated).
    /// </summary>
    private bool PinnedFromTwoStarts(Mat gray, RuntimeTarget rt, Homography h)
    {
        if (Settings.LoosePin <= 0 || DenseAlign.Pinning(gray, rt, h) is not { } pin || pin.CornerPx <= Settings.LoosePin) return true;
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        var q = h.Corners(iw, ih);
        var ends = new List<Point2d[]>();
        bool back = false;
        double? here = null;
        if (Settings.PinRival)
        {
            // an earlier look at this picture in this frame (the follow, another try, a start of this test) rested
            // elsewhere on a place the frame agrees with much better (its misfit, one minus the correlation, at
            // most PinSeenRatio of this one's: near-equal places differ by blur, light and noise, not by where
            // the picture is): this claim is not the place the texture fits
            here = ReferenceTracker.Check(gray, rt, h).Correlation;
            var seen = _seenThisFrame.GetValueOrDefault(rt.Id);
            if (seen != null && Settings.PinSeenRatio > 0)
                foreach (var (other, corr) in seen)
                    if (1 - corr <= Settings.PinSeenRatio * (1 - here.Value) && Quad.MaxCornerDistance(other, q) > Settings.PinStay * Settings.PinStart / 2)
                    {
                        Diag("pin rival seen before", rt);
                        DiagPrint(rt, $"pin rival seen before: correlation {corr:0.0000} there against {here:0.0000} here, off {Off(rt, h)}");
                        return false;
                    }
            Seen(rt.Id, q, here.Value);
        }
        foreach (double d in new[] { Settings.PinStart, -Settings.PinStart })
        {
            var start = pin.Along(d);
            var r = DenseAlign.Refine(gray, rt, start, 10 + Settings.LateIterations);
            double apart = r is { } o ? Quad.MaxCornerDistance(o.H.Corners(iw, ih), q) : 0;
            double away = Quad.MaxCornerDistance(start.Corners(iw, ih), q);
            DiagPrint(rt, $"pin start {d}: {(r is { } rr ? $"{(rr.Converged ? "converged" : "not converged")} {apart:0.0} px from it (started {away:0.0}), off {Off(rt, rr.H)}" : "failed")}; pin {pin.CornerPx:0.000}, off {Off(rt, h)}");
            // (one start that comes back most of the way, or whose alignment fails, says the texture may pin it)
            if (!(apart > Settings.PinStay * away)) { back = true; continue; }
            var end = r!.Value;
            // a start that settles elsewhere, on a place the frame agrees with at least as well as the claimed
            // pose, says the claim is one of several places the texture fits, and not the best of them (the other
            // start may still come back to it: over ripples a start half a ripple off runs back)
            if (Settings.PinRival && end.Converged && Plausible(end.H, rt, gray.Cols, gray.Rows))
            {
                here ??= ReferenceTracker.Check(gray, rt, h).Correlation;
                double there = ReferenceTracker.Check(gray, rt, end.H).Correlation;
                DiagPrint(rt, $"pin rival: correlation {there:0.0000} there against {here:0.0000} here, off {Off(rt, end.H)}");
                Seen(rt.Id, end.H.Corners(iw, ih), there);
                if (there >= here + Settings.PinRivalMargin) { Diag("pin rival", rt); return false; }
            }
            ends.Add(end.H.Corners(iw, ih));
        }
        if (back) return true;
        // both rest elsewhere, but in one place: the texture pins a pose there, and the answer is left to the
        // checks it has passed (where the texture leaves the pose loose, each start rests a way of its own)
        double between = Quad.MaxCornerDistance(ends[0], ends[1]);
        DiagPrint(rt, $"pin starts {between:0.0} px apart");
        return between <= Settings.PinStay * Settings.PinStart / 2;
    }

    /// <summary>Where the texture test of each picture rested in this frame, and the frame's correlation there.</summary>
    private readonly Dictionary<int, List<(Point2d[] Corners, double Correlation)>> _seenThisFrame = new();

    private void Seen(int id, Point2d[] corners, double correlation)
    {
        if (!_seenThisFrame.TryGetValue(id, out var list)) _seenThisFrame[id] = list = new();
        list.Add((corners, correlation));
    }

    /// <summary>
    /// A claimed pose of a picture in full view, aligned once more with a gain that varies across the picture: the
    /// light on a sheet often falls off from one side, and a single gain then leaves a gradient of misfit that
    /// pulls the pose by a fraction of a pixel or more. Only where the texture pins the pose with the slope free
    /// (over a smooth sea a slope and a shift explain the same gradient, and there the pose is left as it was), and
    /// the slope's answer is kept only when it settles near the pose.
    /// </summary>
    private Homography WithGainSlope(Mat gray, RuntimeTarget rt, Homography h)
    {
        if (Settings.SlopeMove <= 0) return h;
        if (DenseAlign.Pinning(gray, rt, h, slope: true) is not { } free || free.CornerPx > Settings.SlopePin) { Diag("slope loose", rt); return h; }
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        if (DenseAlign.Refine(gray, rt, h, 6, slope: true) is not { Converged: true } r || !Plausible(r.H, rt, gray.Cols, gray.Rows)) { Diag("slope unsettled", rt); return h; }
        double moved = Quad.MaxCornerDistance(r.H.Corners(iw, ih), h.Corners(iw, ih));
        if (moved > Settings.SlopeMove) { Diag("slope moved far", rt); DiagPrint(rt, $"slope moved {moved:0.00}: off {Off(rt, r.H)} from {Off(rt, h)}"); return h; }
        Diag("slope kept", rt);
        DiagPrint(rt, $"slope kept (pin {free.CornerPx:0.000}) moved {moved:0.00}: off {Off(rt, r.H)} from {Off(rt, h)}");
        return r.H;
    }

    /// <summary>
    /// Marks the frame features that lie on a found picture: that part of the frame holds no other picture, so
    /// they are not matched again for the other candidates.
    /// </summary>
    private static void MarkCovered(FeatureSet frame, Homography h, RuntimeTarget rt, bool[] used)
    {
        int iw = rt.Target.ImageWidth, ih = rt.Target.ImageHeight;
        var toReference = h.Inverse();
        var q = h.Corners(iw, ih);
        // the side of the picture's horizon that the picture lies on
        double side = Math.Sign(toReference.W(q.Average(p => p.X), q.Average(p => p.Y)));
        for (int i = 0; i < frame.Count; i++)
        {
            if (used[i]) continue;
            var p = frame.Points[i];
            if (Math.Sign(toReference.W(p.X, p.Y)) != side) continue;
            var r = toReference.Apply(p.X, p.Y);
            if (r.X >= 0 && r.Y >= 0 && r.X < iw && r.Y < ih) used[i] = true;
        }
    }

    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Diagnostics = new();
    [System.Diagnostics.Conditional("TRACKER_DIAG")]
    private static void Diag(string what, RuntimeTarget? rt = null)
    {
        if (DiagVerbose && rt != null && rt.Target.Name == DiagTarget) Console.WriteLine("      : " + what);
        Diagnostics.AddOrUpdate((rt != null && rt.Target.Name == DiagTarget ? "TRUE " : "") + what, 1, (_, v) => v + 1);
    }
    public static string? DiagTarget;
    /// <summary>Where the diagnosed target's corners truly are (a benchmark's ground truth), for diagnostics only.</summary>
    public static Point2d[]? DiagTruth;
    private static string Off(RuntimeTarget rt, Homography? h) =>
        DiagTruth == null || h is not { } hh ? "?" : Quad.MaxCornerDistance(hh.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight), DiagTruth).ToString("0.0");
    [System.Diagnostics.Conditional("TRACKER_DIAG")]
    private static void DiagPrint(RuntimeTarget rt, string text) { if (rt.Target.Name == DiagTarget && DiagVerbose) Console.WriteLine("      " + text); }
    public static bool DiagVerbose;
    [System.Diagnostics.Conditional("TRACKER_DIAG")]
    internal static void DiagOf(string what, RuntimeTarget rt) => Diag(what, rt);
    [System.Diagnostics.Conditional("TRACKER_DIAG")]
    internal static void DiagPrintOf(RuntimeTarget rt, string text, Homography? h) => DiagPrint(rt, $"{text}, off {Off(rt, h)}");
    [System.Diagnostics.Conditional("TRACKER_DIAG")]
    private static void DiagTime(string what, Stopwatch sw)
    {
        Diagnostics.AddOrUpdate("ms " + what, (int)(sw.Elapsed.TotalMilliseconds * 1000), (_, v) => v + (int)(sw.Elapsed.TotalMilliseconds * 1000));
        sw.Restart();
    }

    private static bool Plausible(Homography h, RuntimeTarget rt, int w, int hgt)
    {
        if (!h.IsValid) return false;
        var q = h.Corners(rt.Target.ImageWidth, rt.Target.ImageHeight);
        if (!Quad.IsConvexUnmirrored(q)) return false;
        double area = Quad.Area(q);
        if (area < 0.002 * w * hgt || area > 6.0 * w * hgt) return false;
        // every side at least 12 px and no extreme perspective (side ratio)
        double minSide = double.MaxValue, maxSide = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            double len = Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
            minSide = Math.Min(minSide, len); maxSide = Math.Max(maxSide, len);
        }
        if (minSide < 12 || maxSide / minSide > 12) return false;
        for (int i = 0; i < 4; i++)
        {
            var c = i switch { 0 => (-0.5, -0.5), 1 => (rt.Target.ImageWidth - 0.5, -0.5), 2 => (rt.Target.ImageWidth - 0.5, rt.Target.ImageHeight - 0.5), _ => (-0.5, rt.Target.ImageHeight - 0.5) };
            if (h.W(c.Item1, c.Item2) <= 0) return false;
        }
        return true;
    }

    /// <summary>Pose of the target from its four image corners and its physical size (planar PnP).</summary>
    public TargetPose? SolvePose(Point2d[] corners, DatasetTarget target)
    {
        double hw = target.Width / 2, hh = target.Height / 2;
        var obj = new[] { new Point3f((float)-hw, (float)-hh, 0), new Point3f((float)hw, (float)-hh, 0), new Point3f((float)hw, (float)hh, 0), new Point3f((float)-hw, (float)hh, 0) };
        var img = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        try
        {
            double[] rvec = new double[3], tvec = new double[3];
            Cv2.SolvePnP(obj, img, Intrinsics.Matrix, new double[] { 0, 0, 0, 0 }, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (!rvec.All(double.IsFinite) || !tvec.All(double.IsFinite) || tvec[2] <= 0) return null;
            Cv2.Rodrigues(rvec, out double[,] rm, out _);
            var r = new double[9];
            for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) r[i * 3 + j] = rm[i, j];
            return new TargetPose(r, tvec);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _extractor.Dispose();
        _lostExtractor?.Dispose();
        DropRetrieval();
        foreach (var t in _targets) t?.Dispose();
    }
}
