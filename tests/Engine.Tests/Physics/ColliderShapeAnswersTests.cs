using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvana.Engine.Tests.Physics;

/// <summary>
/// A collider's shape answers the simulation's questions itself for spheres and boxes: its answers must be those of
/// the plain shape moved onto the body (Jitter's transformed shape), or contacts, bounds and ray casts would change.
/// </summary>
public class ColliderShapeAnswersTests
{
    public static TheoryData<string, bool, bool> Cases() => new()
    {
        { "sphere", false, false }, { "sphere", true, false }, { "sphere", true, true },
        { "box", false, false }, { "box", true, false }, { "box", true, true },
        { "capsule", false, false }, { "capsule", true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnswersAsTheTransformedPlainShape(string kind, bool offset, bool turned)
    {
        RigidBodyShape inner = kind switch
        {
            "sphere" => new SphereShape(0.7f),
            "box" => new BoxShape(1.3f, 0.4f, 2.2f),
            _ => new CapsuleShape(0.3f, 1.1f),
        };
        JVector t = offset ? new JVector(0.25f, -1.5f, 0.8f) : JVector.Zero;
        JMatrix m = turned ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.3f, 0.8f))) : JMatrix.Identity;
        var reference = new TransformedShape(inner, t, m);
        using var w = new TestWorld();
        var owner = new SceneObject("s").AddBehaviour<SphereCollider>();
        // Built at the body's origin, its mass asked for, then moved on its body (a child collider whose place
        // changed): every answer follows the move.
        var shape = ColliderShape.Create(owner, inner, JVector.Zero, JMatrix.Identity);
        shape.CalculateMassInertia(out _, out _, out _);
        shape.Translation = t;
        shape.Transformation = m;

        var rnd = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var d = new JVector(Next(rnd), Next(rnd), Next(rnd));
            if (i == 0) d = JVector.UnitY;
            shape.SupportMap(d, out var mine);
            reference.SupportMap(d, out var theirs);
            Close(theirs, mine, 1e-5f);
        }
        shape.GetCenter(out var c1);
        reference.GetCenter(out var c2);
        Close(c2, c1, 1e-6f);

        var q = (JQuaternion)Quaternion.Normalize(new Quaternion(-0.1f, 0.6f, 0.2f, 0.7f));
        var p = new JVector(3, -2, 5);
        shape.CalculateBoundingBox(q, p, out var b1);
        reference.CalculateBoundingBox(q, p, out var b2);
        // Bounds may be tighter than the transformed shape's (a turned sphere's are exact), never looser or misplaced.
        Close(b2.Center, b1.Center, 1e-4f);
        Assert.True(b1.Min.X >= b2.Min.X - 1e-4f && b1.Min.Y >= b2.Min.Y - 1e-4f && b1.Min.Z >= b2.Min.Z - 1e-4f);
        Assert.True(b1.Max.X <= b2.Max.X + 1e-4f && b1.Max.Y <= b2.Max.Y + 1e-4f && b1.Max.Z <= b2.Max.Z + 1e-4f);

        shape.CalculateMassInertia(out var i1, out var com1, out float mass1);
        reference.CalculateMassInertia(out var i2, out var com2, out float mass2);
        Assert.Equal(mass2, mass1);
        Close(com2, com1, 0);
        Assert.Equal(i2, i1);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void AtItsBodysOriginItAnswersExactlyAsThePlainShape(string kind)
    {
        // The bare simulation's own shapes: the same bits, so the contact test does the same work.
        RigidBodyShape plain = kind == "sphere" ? new SphereShape(0.5f) : new BoxShape(1.3f, 0.7f, 2.1f);
        using var w = new TestWorld();
        var owner = new SceneObject("s").AddBehaviour<SphereCollider>();
        var shape = ColliderShape.Create(owner, plain, JVector.Zero, JMatrix.Identity);
        var rnd = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var d = new JVector(Next(rnd), Next(rnd), Next(rnd));
            shape.SupportMap(d, out var mine);
            plain.SupportMap(d, out var theirs);
            Assert.Equal(theirs, mine);
        }
        var q = (JQuaternion)Quaternion.Normalize(new Quaternion(0.3f, 0.1f, -0.4f, 0.8f));
        shape.CalculateBoundingBox(q, new JVector(1, 2, 3), out var b1);
        plain.CalculateBoundingBox(q, new JVector(1, 2, 3), out var b2);
        Assert.Equal(b2.Min, b1.Min);
        Assert.Equal(b2.Max, b1.Max);
    }

    private static float Next(Random r) => (float)(r.NextDouble() * 2 - 1) * MathF.Pow(10, r.Next(-2, 3));

    private static void Close(JVector expected, JVector actual, float tolerance)
    {
        float scale = MathF.Max(1, expected.Length());
        Assert.True((expected - actual).Length() <= tolerance * scale, $"expected {expected}, got {actual}");
    }
}
