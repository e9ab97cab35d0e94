using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A slider that springs back to 1: while it is not dragged, its value creeps towards 1 by 0.002 per frame
/// (rounded to three decimals, halves to the even neighbour, before comparing).
/// </summary>
public class ReturnToDefault : Behaviour
{
    /// <summary>The slider on the same object (taken at creation when not set).</summary>
    public Slider? pitchSlider;
    /// <summary>The slider's value read this frame.</summary>
    public float CurrentValue;
    public bool isDragging;

    /// <summary>How far the value moves back per frame.</summary>
    public const float Step = 0.002f;

    protected override void OnCreate() => pitchSlider ??= GetBehaviour<Slider>();

    protected override void OnFrame()
    {
        if (pitchSlider == null) return;
        CurrentValue = pitchSlider.Value;
        if (isDragging) return;
        double rounded = Math.Round(CurrentValue * 1000.0, MidpointRounding.ToEven) / 1000.0;
        if (rounded > 1) pitchSlider.Value = CurrentValue - Step;
        else if (rounded < 1) pitchSlider.Value = CurrentValue + Step;
    }

    /// <summary>Bound to the slider's drag start.</summary>
    public void BeginDragListener()
    {
        Log.Info("BEGIN DRAGGING");
        isDragging = true;
    }

    /// <summary>Bound to the slider's drag end.</summary>
    public void EndDragListener()
    {
        Log.Info("END DRAGGING");
        isDragging = false;
    }
}
