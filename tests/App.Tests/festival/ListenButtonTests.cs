/*
 * Tests the LISTEN button on a small panel built in code, with a real three-second MP3 as its
 * tune. Each test creates the world first, then the panel, and calls Toggle directly where a
 * visitor would tap. Stepping the manual clock moves playback on and lets the button bring its
 * label, bar and pressable state up to date, so most checks follow a step.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

/// <summary>The next-up panel's LISTEN button on a real tune: play, pause, resume, and a tune muted by the guide.</summary>
[Collection("festival")]
public sealed class ListenButtonTests(FestivalMedia media)
{
    /// <summary>
    /// No game is passed in, yet stepping the world runs these objects, so the world must exist
    /// before this is called. The button's fields are filled before the first frame.
    /// </summary>
    private static (ListenButton Listen, AudioSource Tune, Button Button) Panel()
    {
        var panel = new SceneObject("NextUp");
        var tune = panel.AddBehaviour<AudioSource>();
        tune.PlayOnAwake = false;
        var o = new SceneObject("PlayNext");
        o.Transform.SetParent(panel.Transform, false);
        var button = o.AddBehaviour<Button>();
        var label = new SceneObject("Label").AddBehaviour<Label>();
        label.Object.Transform.SetParent(o.Transform, false);
        var bar = new SceneObject("Bar").AddBehaviour<Image>();
        bar.Type = ImageType.Filled;
        bar.Object.Transform.SetParent(o.Transform, false);
        var listen = o.AddBehaviour<ListenButton>();
        listen.source = tune;
        listen.label = label;
        listen.progress = bar;
        return (listen, tune, button);
    }

    [Fact]
    public void Listen_plays_the_tune_and_reads_pause_a_second_tap_pauses_it_and_a_third_goes_on_where_it_stood()
    {
        using var w = new FestivalWorld(media);
        var (listen, tune, button) = Panel();
        w.Step(2);
        // Before the tune has arrived: nothing to play, the button cannot be pressed.
        Assert.False(button.Interactable);
        Assert.Equal("▶ LISTEN", listen.label!.Text);
        listen.Toggle();
        Assert.False(tune.IsPlaying);

        tune.Clip = AudioClip.Load(media.Tune);
        tune.Mute = true; // as the next-up timetable leaves it until it unmutes it
        w.Step();
        Assert.True(button.Interactable);
        listen.Toggle();
        w.StepSeconds(1);
        Assert.True(tune.IsPlaying && !tune.Mute);
        Assert.Equal("‖ PAUSE", listen.label.Text);
        Assert.InRange(tune.Time, 0.8f, 1.2f);
        // The bar may be off by half of the played share: one second into a three-second tune is
        // about 0.33, so roughly 0.17 to 0.5 passes.
        Assert.InRange(listen.progress!.FillAmount, 0.5f * tune.Time / tune.Clip.Length, 1.5f * tune.Time / tune.Clip.Length);

        listen.Toggle();
        // Read right after the pause and before any frame, so the exact comparison half a second
        // later shows that no time was played.
        float at = tune.Time;
        w.StepSeconds(0.5);
        Assert.True(tune.IsPaused);
        Assert.Equal(at, tune.Time);
        Assert.Equal("▶ LISTEN", listen.label.Text);
        Assert.True(listen.progress.FillAmount > 0, "the bar keeps the paused position");

        listen.Toggle();
        w.StepSeconds(0.5);
        Assert.True(tune.IsPlaying);
        // The pause came at about 1 s, so going on gives about 1.5 s, while a restart would give
        // about 0.5 s and fail.
        Assert.True(tune.Time > at + 0.3f, $"the tune started again from {tune.Time} instead of going on from {at}");
    }

    [Fact]
    public void A_tune_the_guide_muted_while_it_plays_reads_listen_and_a_tap_makes_it_heard_again_without_starting_over()
    {
        using var w = new FestivalWorld(media);
        var (listen, tune, _) = Panel();
        tune.Clip = AudioClip.Load(media.Tune);
        w.Step();
        listen.Toggle();
        w.StepSeconds(1);
        // An act's popup mutes every sound of the scene.
        tune.Mute = true;
        w.Step();
        Assert.Equal("▶ LISTEN", listen.label!.Text);
        float at = tune.Time;
        // The tune is still playing, only muted, so this tap has to unmute it, where the same call
        // on an audible tune pauses it.
        listen.Toggle();
        w.Step();
        Assert.False(tune.Mute);
        Assert.Equal("‖ PAUSE", listen.label.Text);
        Assert.True(tune.Time >= at, $"the tune started over ({at} → {tune.Time})");
    }
}
