namespace Corvana.Engine;

// Which layers collide with which: a 32 × 32 matrix kept as one bit mask per layer.
public sealed partial class PhysicsWorld
{
    private readonly uint[] _layerMasks = new uint[32];
    private bool _anyLayerIgnored;

    /// <summary>Makes colliders of two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        // The broad phase asks the filter about every candidate pair: it looks at layers only while some ignore others.
        bool anyIgnored = false;
        foreach (var m in _layerMasks) anyIgnored |= m != uint.MaxValue;
        _anyLayerIgnored = anyIgnored;
        UpdateFilters();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is not between 0 and 31.");
    }

    private bool LayersCollide(Collider a, Collider b) =>
        (_layerMasks[a.Object.Layer & 31] & (1u << (b.Object.Layer & 31))) != 0;
}
