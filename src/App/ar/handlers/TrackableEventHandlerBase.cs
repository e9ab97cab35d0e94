using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>How a target event handler turns a status change into its found and lost steps.</summary>
public enum TrackableDispatch
{
    /// <summary>Seen: log the found line and run the found step. Tracked to no pose: log the lost line and run the
    /// lost step. Any other change: the lost step without a line.</summary>
    Logging,
    /// <summary>Seen: the found step, else the lost step; the steps write their own found and lost lines.</summary>
    Plain,
    /// <summary>Log "Statechange: " and the new status, then as <see cref="Plain"/>.</summary>
    Announcing,
}

/// <summary>
/// The common target event handler: on start it finds the target on its own object and registers for its status
/// changes; each change is dispatched to <see cref="OnTrackingFound"/> or <see cref="OnTrackingLost"/>, which show
/// or hide the renderers, colliders and canvases on and below the handler's object (inactive ones included).
/// Members choose (through the constructor) the dispatch rule, whether they unregister when destroyed and whether
/// canvases are switched, and add steps of their own.
/// </summary>
/// <param name="dispatch">How a status change becomes the found and lost steps.</param>
/// <param name="unregistersOnDestroy">Whether destroying the handler unregisters it from its target.</param>
/// <param name="switchesCanvases">Whether the common found and lost steps switch canvases too.</param>
public abstract class TrackableEventHandlerBase(
    TrackableDispatch dispatch = TrackableDispatch.Logging, bool unregistersOnDestroy = true, bool switchesCanvases = true)
    : Behaviour, ITrackableEventHandler
{
    /// <summary>The target on the handler's own object, found at start; null when the object has none.</summary>
    [NotInScene] public TrackableBehaviour? mTrackableBehaviour;

    protected TrackableDispatch Dispatch { get; } = dispatch;

    /// <summary>Whether destroying the handler unregisters it from its target.</summary>
    protected bool UnregistersOnDestroy { get; } = unregistersOnDestroy;

    /// <summary>Whether the common found and lost steps switch canvases too.</summary>
    protected bool SwitchesCanvases { get; } = switchesCanvases;

    public static bool IsSeen(TrackableStatus status) => status.IsSeen();

    /// <summary>The target's name ("" without a target).</summary>
    protected string TargetName => mTrackableBehaviour?.TrackableName ?? "";

    protected void LogFound() => Log.Info("Trackable " + TargetName + " found");
    protected void LogLost() => Log.Info("Trackable " + TargetName + " lost");

    protected override void OnStart() => RegisterWithTarget();

    /// <summary>Looks up the target on this object, keeps it and registers with it; false when there is none.</summary>
    protected bool RegisterWithTarget()
    {
        mTrackableBehaviour = GetBehaviour<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
        return mTrackableBehaviour != null;
    }

    protected override void OnDestroy()
    {
        if (UnregistersOnDestroy && mTrackableBehaviour != null) mTrackableBehaviour.UnregisterTrackableEventHandler(this);
    }

    public virtual void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        switch (Dispatch)
        {
            case TrackableDispatch.Logging:
                if (IsSeen(newStatus))
                {
                    LogFound();
                    OnTrackingFound();
                }
                else if (previousStatus == TrackableStatus.Tracked && newStatus == TrackableStatus.NoPose)
                {
                    LogLost();
                    OnTrackingLost();
                }
                else OnTrackingLost();
                break;
            case TrackableDispatch.Announcing:
                Log.Info("Statechange: " + newStatus);
                goto case TrackableDispatch.Plain;
            case TrackableDispatch.Plain:
                if (IsSeen(newStatus)) OnTrackingFound();
                else OnTrackingLost();
                break;
        }
    }

    /// <summary>Shows the content, runs <see cref="FoundExtra"/>, and (plain dispatch) writes the found line.</summary>
    protected virtual void OnTrackingFound()
    {
        SetContentEnabled(true, SwitchesCanvases);
        FoundExtra();
        if (Dispatch != TrackableDispatch.Logging) LogFound();
    }

    /// <summary>Hides the content, runs <see cref="LostExtra"/>, and (plain dispatch) writes the lost line.</summary>
    protected virtual void OnTrackingLost()
    {
        SetContentEnabled(false, SwitchesCanvases);
        LostExtra();
        if (Dispatch != TrackableDispatch.Logging) LogLost();
    }

    protected virtual void FoundExtra() { }
    protected virtual void LostExtra() { }

    /// <summary>Enables or disables every renderer, then every collider, then (optionally) every canvas on and below this object.</summary>
    protected void SetContentEnabled(bool enabled, bool canvases)
    {
        SetRenderers(enabled);
        SetColliders(enabled);
        if (canvases) SetCanvases(enabled);
    }

    protected void SetRenderers(bool enabled, string? linePerRenderer = null)
    {
        foreach (var r in GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
        {
            if (linePerRenderer != null) Log.Info(linePerRenderer);
            r.Enabled = enabled;
        }
    }

    protected void SetColliders(bool enabled)
    {
        foreach (var c in GetBehavioursInChildren<Collider>(includeInactive: true)) c.Enabled = enabled;
    }

    protected void SetCanvases(bool enabled)
    {
        foreach (var c in GetBehavioursInChildren<Canvas>(includeInactive: true)) c.Enabled = enabled;
    }

    protected List<AudioSource> AudioBelow() => GetBehavioursInChildren<AudioSource>(includeInactive: true);

    protected void PlayVideosBelow()
    {
        foreach (var v in GetBehavioursInChildren<VideoPlayer>(includeInactive: true)) v.Play();
    }

    protected void PauseVideosBelow()
    {
        foreach (var v in GetBehavioursInChildren<VideoPlayer>(includeInactive: true)) v.Pause();
    }

    /// <summary>Enables every renderer (a line each) and collider below and plays every video there.</summary>
    protected void ShowVideoContent()
    {
        SetRenderers(true, "enabling component renderer");
        SetColliders(true);
        PlayVideosBelow();
    }

    /// <summary>Disables every renderer (a line each) and collider below and pauses every video there.</summary>
    protected void HideVideoContent()
    {
        SetRenderers(false, "disabling component renderer");
        SetColliders(false);
        PauseVideosBelow();
    }

    /// <summary>The handler object's first direct child, or null.</summary>
    protected SceneObject? FirstChild => Transform.Children.Count > 0 ? Transform.Children[0].Object : null;

    // ---- the animation steps some members share ------------------------------------------------

    /// <summary>Plays the first active audio source below (when asked) and enables the first active animator with "isTracking" true.</summary>
    protected void StartAnimation(bool withAudio = true)
    {
        if (withAudio) SoundOnTarget.Start(GetBehaviourInChildren<AudioSource>());
        var animator = GetBehaviourInChildren<Animator>();
        if (animator == null) return;
        animator.Enabled = true;
        animator.SetBool("isTracking", true);
    }

    /// <summary>
    /// Sets "isTracking" false on the first active animator below and disables it, resetting it to its initial
    /// state when the first active audio source is not playing; then pauses that audio source.
    /// </summary>
    protected void PauseAnimationStep()
    {
        var audio = GetBehaviourInChildren<AudioSource>();
        var animator = GetBehaviourInChildren<Animator>();
        if (animator != null)
        {
            animator.SetBool("isTracking", false);
            animator.Enabled = false;
            if (audio != null && !audio.IsPlaying) animator.ResetToInitialState();
        }
        audio?.Pause();
    }
}
