namespace Korvex.Engine.Physics;

/// <summary>
/// Which of the 32 layers collide with which, symmetric. The game's rules live in <see cref="CreateDefault"/>:
/// everything collides except that objects on "IgnoreCollision" pass through objects on "Default" (the racers) and
/// through each other; they still stand on "Ground" (the track and terrain) and hit everything on other layers.
/// Scenery that must stop every racer, knocked-out ones included, goes on "Ground" or another layer but "Default".
/// Triggers are not part of the matrix: they report overlaps with every layer they would collide with.
/// A change takes effect in the next physics step.
/// </summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _collides = new uint[32];

    private LayerCollisionMatrix()
    {
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
    }

    /// <summary>The game's collision rules.</summary>
    public static LayerCollisionMatrix CreateDefault()
    {
        var m = new LayerCollisionMatrix();
        m.SetCollides(Layers.IgnoreCollision, Layers.Default, false);
        m.SetCollides(Layers.IgnoreCollision, Layers.IgnoreCollision, false);
        return m;
    }

    /// <summary>Whether objects on the two layers collide.</summary>
    public bool Collides(int layerA, int layerB)
        => (uint)layerA < 32 && (uint)layerB < 32 && (_collides[layerA] & (1u << layerB)) != 0;

    public void SetCollides(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) throw new ArgumentOutOfRangeException(nameof(layerA), "A layer is 0 to 31.");
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int MaskFor(int layer) => (uint)layer < 32 ? (int)_collides[layer] : 0;
}
