using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>Layout help: shows its target while the content manager is in <see cref="status"/> (the "Calculating size…" line).</summary>
public sealed class ShowWhileStatus : Behaviour
{
    public SceneObject? target;
    public ManagementStatus status = ManagementStatus.CalculatingSize;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        bool show = ContentManager.getManagementStatus() == status;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
