using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The next-up panel's LISTEN button: plays the first act's preview (the tune the next-up timetable gives the panel's
/// audio source) and pauses it again, and shows which it will do. While the tune is heard the caption reads PAUSE and
/// a bar fills with the tune's progress; paused, ended, or muted by the guide (an act's popup mutes every sound), it
/// reads LISTEN again and a tap plays it (unmuted) from where it stood. Until the tune has arrived the button cannot
/// be pressed.
/// </summary>
public sealed class ListenButton : Behaviour
{
    public AudioSource? source;
    public Label? label;
    /// <summary>A horizontally filled image showing how far the tune has played.</summary>
    public Image? progress;
    public string listenText = "▶ LISTEN";
    public string pauseText = "‖ PAUSE";

    /// <summary>Whether the tune is playing and can be heard.</summary>
    public bool Heard => source is { IsPlaying: true, Mute: false };

    public void Toggle()
    {
        if (source?.Clip == null) return;
        if (Heard)
        {
            source.Pause();
        }
        else
        {
            source.Mute = false;
            if (source.IsPaused) source.UnPause();
            else if (!source.IsPlaying) source.Play(); // muted while playing on: heard again from where it is
        }
        Show();
    }

    protected override void OnLateFrame() => Show();

    private void Show()
    {
        var button = GetBehaviour<Button>();
        if (button != null) button.Interactable = source?.Clip != null;
        if (label != null)
        {
            string text = Heard ? pauseText : listenText;
            if (label.Text != text) label.Text = text;
        }
        if (progress != null)
        {
            float length = source?.Clip?.Length ?? 0;
            bool started = source is { IsPlaying: true } or { IsPaused: true };
            progress.FillAmount = started && length > 0 ? Math.Clamp(source!.Time / length, 0, 1) : 0;
        }
    }
}
