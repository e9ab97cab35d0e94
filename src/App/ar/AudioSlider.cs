using Corvana.Engine;

namespace Corvana;

/// <summary>A seek bar for the audio source on its object: follows the playback time, and seeks where it is let go.</summary>
public class AudioSlider : Behaviour
{
    public Slider? audioSlider;
    public AudioSource? audioSource;
    public SceneObject? playButton;
    public SceneObject? pauseButton;
    public bool isDragging;

    protected override void OnEnable()
    {
        audioSource = GetBehaviour<AudioSource>();
        if (audioSlider == null) return;
        audioSlider.MinValue = 0;
        if (audioSource?.Clip is { } clip) audioSlider.MaxValue = clip.Length;
    }

    protected override void OnFrame()
    {
        if (isDragging || audioSlider == null || audioSource == null) return;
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
