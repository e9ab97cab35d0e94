using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A seek bar for the audio source on its object: follows the playback time, and seeks where it is let go. When the
/// tune has played to its end, the play button takes the pause button's place again, so a tap plays it once more.
/// </summary>
public class AudioSlider : Behaviour
{
    public Slider? audioSlider;
    public AudioSource? audioSource;
    public SceneObject? playButton;
    public SceneObject? pauseButton;
    public bool isDragging;
    private bool m_Started;

    protected override void OnEnable()
    {
        audioSource = GetBehaviour<AudioSource>();
        if (audioSlider == null) return;
        audioSlider.MinValue = 0;
        if (audioSource?.Clip is { } clip) audioSlider.MaxValue = clip.Length;
    }

    protected override void OnFrame()
    {
        if (audioSource == null) return;
        bool running = audioSource.IsPlaying || audioSource.IsPaused;
        if (m_Started && !running && pauseButton is { ActiveSelf: true })
        {
            pauseButton.SetActive(false);
            playButton?.SetActive(true);
        }
        m_Started = running;
        if (isDragging || audioSlider == null) return;
        audioSlider.Value = audioSource.Time;
    }

    public void OnSliderGrab() => isDragging = true;

    public void OnSliderRelease()
    {
        if (audioSource != null && audioSlider != null) audioSource.Time = audioSlider.Value;
        isDragging = false;
    }

    public void ResetSlider()
    {
        playButton?.SetActive(false);
        pauseButton?.SetActive(true);
        if (audioSlider != null)
        {
            audioSlider.MinValue = 0;
            if (audioSource?.Clip is { } clip) audioSlider.MaxValue = clip.Length;
        }
        audioSource?.Play();
    }
}
