using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Keeps a failure that is retried every frame from flooding the log: the first failure is reported, then at most
/// one report every <see cref="IntervalSeconds"/> seconds, with the number of attempts since the last report.
/// </summary>
public sealed class FailureReport
{
    public const float IntervalSeconds = 5f;

    private bool _reported;
    private float _lastReport;
    private int _since;

    /// <summary>Counts an attempt that failed; true (with the attempts since the last report) when this one is to be logged.</summary>
    public bool Failed(out int attemptsSinceLastReport)
    {
        float now = Time.UnscaledElapsed;
        _since++;
        attemptsSinceLastReport = _since;
        if (_reported && now - _lastReport < IntervalSeconds) return false;
        _reported = true;
        _lastReport = now;
        _since = 0;
        return true;
    }

    /// <summary>Whether nothing has been reported yet.</summary>
    public bool First => !_reported;
}
