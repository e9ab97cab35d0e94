using Corvana.Engine;

namespace Corvana;

/// <summary>A shot of a show: frames and an object to fire. Data only; nothing reads it.</summary>
public class Shots : Behaviour
{
    public int startFrame;
    public int stopFrame;
    public SceneObject? shot;
    public bool fired;
}
