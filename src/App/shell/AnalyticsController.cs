using Corvana.Engine;

namespace Corvana;

/// <summary>Checks the analytics package's dependencies at start. This build ships no analytics package, so they are always available.</summary>
public sealed class AnalyticsController : Behaviour
{
    /// <summary>The dependency check; its answer is "Available" or the reason it is not.</summary>
    public static Func<string> CheckAndFixDependencies = static () => "Available";

    protected override void OnStart()
    {
        string status = CheckAndFixDependencies();
        if (status != "Available") Log.Error("Could not resolve all analytics dependencies: " + status);
    }
}
