using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// After <see cref="startTimer"/> seconds shows its first eight children and drives along its own −z axis; after
/// <see cref="LifeTime"/> more seconds it switches itself off.
/// </summary>
public class Translate : Behaviour
{
    public float startTimer;
    public float LifeTime;
    public float speed;
    public float startTime;

    /// <summary>How many children it shows.</summary>
    public const int Children = 8;

    private bool _warned;

    protected override void OnStart() => startTime = Time.Elapsed;

    protected override void OnFrame()
    {
        float e = Time.Elapsed - startTime;
        if (e > startTimer)
        {
            int count = Math.Min(Children, Transform.ChildCount);
            if (count < Children && !_warned)
            {
                _warned = true;
                Log.Warning($"\"{Object.Name}\": Translate shows {Children} children but has {Transform.ChildCount}.");
            }
            for (int i = 0; i < count; i++) Transform.GetChild(i).Object.SetActive(true);
            Transform.Translate(-Vector3.UnitZ * speed * Time.Delta, Space.Self);
        }
        if (e > LifeTime + startTimer) Object.SetActive(false);
    }
}
