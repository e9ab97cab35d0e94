using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>Turns its object slowly (10 degrees per second) about its own up axis; the same as <see cref="rotateobject"/>.</summary>
public class RotateObject : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 10f * Time.Delta, Space.Self);
}
