using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>Turns its object slowly (10 degrees per second) about its own up axis.</summary>
public class rotateobject : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 10f * Time.Delta, Space.Self);
}
