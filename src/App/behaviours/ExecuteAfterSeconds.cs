using System.Collections;
using Corvana.Engine;

namespace Corvana;

/// <summary>Runs the calls of <see cref="onEnable"/> and <see cref="onStart"/> each after its own delay.</summary>
public class ExecuteAfterSeconds : Behaviour
{
    public EventList? onStart;
    public EventList? onEnable;
    public float onStartDelaySeconds;
    public float onEnableDelaySeconds;

    protected override void OnEnable() => StartTask(EventAfterSeconds(onEnable, onEnableDelaySeconds));

    protected override void OnStart() => StartTask(EventAfterSeconds(onStart, onStartDelaySeconds));

    /// <summary>Waits, then runs the event if it is set.</summary>
    public IEnumerator EventAfterSeconds(EventList? eventToExecute, float secondsToWait)
    {
        yield return Wait.Seconds(secondsToWait);
        eventToExecute?.Invoke();
    }
}
