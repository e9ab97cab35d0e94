using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Moves the timetable's marker of the current time along the timetable (local x) with the clock. The small hours
/// (until 04:00) count as the end of the previous evening; outside the timetable's span the marker is hidden
/// (its renderers are off) and it comes back when the time does.
/// </summary>
public class TimeIndicator : Behaviour
{
    /// <summary>Local x of the marker at the start hour.</summary>
    public float StartPosition = -0.333f;
    /// <summary>Hour of the day at which the timetable begins.</summary>
    public int StartHour = 19;
    /// <summary>Minutes since the start hour, recomputed every frame.</summary>
    public float MinutesPassed;

    /// <summary>Local x per minute up to 1500 minutes, and above.</summary>
    public const float Step = 0.00139f, LateStep = 0.00278f;

    protected override void OnFrame() => Place(Device.Now);

    /// <summary>Puts the marker where it belongs at a local time of day.</summary>
    public void Place(DateTime now)
    {
        double t = now.TimeOfDay.TotalMinutes;
        double m = t <= 240 ? t + 1440 - 60 * StartHour : t - 60 * StartHour;
        MinutesPassed = (float)m;
        bool shown = m > 0 && m <= 1680;
        if (shown != _shown)
        {
            _shown = shown;
            foreach (var r in Object.GetBehavioursInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = shown;
            foreach (var g in Object.GetBehavioursInChildren<Graphic>(includeInactive: true)) g.Enabled = shown;
        }
        float s = m <= 1500 ? Step : LateStep;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = StartPosition + (float)m * s };
    }

    private bool? _shown;

    /// <summary>Whether the marker shows now.</summary>
    public bool IsShown => _shown == true;
}
