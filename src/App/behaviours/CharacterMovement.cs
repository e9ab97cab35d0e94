using Corvana.Engine;

namespace Corvana;

/// <summary>A walker that wanders between the children of "TargetPoints", picking the next one at random as it nears each.</summary>
public class CharacterMovement : Behaviour
{
    public NavigationAgent? agent;
    public SceneObject? targetsContainer;

    public const string TargetsName = "TargetPoints";
    /// <summary>Remaining path length at which the next point is chosen.</summary>
    public const float CloseEnough = 2f;

    protected override void OnStart()
    {
        agent ??= GetBehaviour<NavigationAgent>();
        targetsContainer = SceneObject.Find(TargetsName);
        GoSomewhere();
    }

    protected override void OnFrame()
    {
        if (agent != null && agent.RemainingDistance <= CloseEnough) GoSomewhere();
    }

    private void GoSomewhere()
    {
        if (agent == null || targetsContainer == null || targetsContainer.Transform.ChildCount == 0) return;
        var point = targetsContainer.Transform.GetChild(Rand.Range(0, targetsContainer.Transform.ChildCount));
        agent.SetDestination(point.Position);
    }
}
