using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>Remembers where its object stood at start; nothing moves it yet.</summary>
public class moveToFront : Behaviour
{
    public Vector3 startPos;
    public Vector3 targetPos;

    protected override void OnStart() => startPos = Transform.Position;
}
