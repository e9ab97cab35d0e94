using Corvana.Engine;

namespace Virus;

/// <summary>
/// Names the act the show is in while its own clock and keys drive it (the show film names its acts with its shots).
/// Entry i of <see cref="captions"/> shows from <see cref="after"/>[i] seconds into stage <see cref="stages"/>[i] of the
/// controller until the next entry of that stage is due or the stage changes; at most one caption shows at a time.
/// </summary>
public sealed class ActCaption : Behaviour
{
    public VirusController? controller;
    public SceneObject[] captions = [];
    public int[] stages = [];
    public float[] after = [];

    private int _stage = -1;
    private float _stageSince;

    /// <summary>The caption shown now, or null.</summary>
    public SceneObject? Shown { get; private set; }

    protected override void OnEnable() => _stage = -1;

    // After the frame callbacks, so a stage entered in this frame (N, the clock, a button) is named in the same frame.
    protected override void OnLateFrame()
    {
        if (controller == null) return;
        if (controller.stage != _stage)
        {
            _stage = controller.stage;
            _stageSince = Time.Elapsed;
        }
        float inStage = Time.Elapsed - _stageSince;
        SceneObject? pick = null;
        int n = Math.Min(captions.Length, Math.Min(stages.Length, after.Length));
        for (int i = 0; i < n; i++)
            if (stages[i] == _stage && after[i] <= inStage) pick = captions[i];
        for (int i = 0; i < captions.Length; i++)
        {
            var c = captions[i];
            if (c == null) continue;
            bool show = c == pick;
            if (c.ActiveSelf != show) c.SetActive(show);
        }
        Shown = pick;
    }
}
