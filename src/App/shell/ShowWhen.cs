using Corvana.Engine;

namespace Corvana;

/// <summary>Layout help: shows its target while every object of <see cref="hidden"/> is hidden and every object of <see cref="shown"/> is shown.</summary>
public sealed class ShowWhen : Behaviour
{
    public SceneObject? target;
    public SceneObject[] hidden = [];
    public SceneObject[] shown = [];

    protected override void OnLateFrame()
    {
        if (target == null) return;
        bool show = hidden.All(o => o == null || !o.ActiveSelf) && shown.All(o => o == null || o.ActiveSelf);
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
