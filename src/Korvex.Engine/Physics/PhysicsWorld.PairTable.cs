using System.Reflection;
using Jitter2.Collision;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The fewest slots the world gives the library's table of possibly touching pairs. The library's contact stage
    /// walks every slot of that table each step, and the library itself never lets the table fall below 16,384
    /// slots: with the 100 to 200 pairs of an 8-car race that walk was half the stage.
    /// </summary>
    internal const int PairTableSlots = 2048;

    private static readonly FieldInfo? PairTableField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? PairTableResize = PairTableField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
    private static bool s_pairTableWarned;
    private object? _pairTable;
    private readonly object[] _pairTableSize = new object[1];

    /// <summary>How often the pair table was made smaller (for benchmarks: each time builds a new table).</summary>
    internal int PairTableTrims { get; private set; }

    /// <summary>
    /// After a step: a pair table at least twice the size its pairs need is rebuilt at that size, its pairs kept.
    /// A table needs eight slots a pair (at least <see cref="PairTableSlots"/>), and the library grows it once it is
    /// half full: the pairs must grow fourfold before it is rebuilt again, so it is not rebuilt back and forth while
    /// they come and go. This undoes the burst of
    /// pairs among the track's own pieces as it is built, and a pile-up's once it has spread out. The library has no
    /// setting for it: this calls the table's own resize, and should a later version of the library keep its pairs
    /// otherwise, the world keeps the library's sizes and says so once.
    /// </summary>
    private void TrimPairTable()
    {
        var (slots, pairs) = _world.DynamicTree.HashSetInfo;
        int needed = PairTableSlots;
        while (needed < pairs * 8) needed *= 2;
        if (needed * 2 > slots) return;
        _pairTable ??= PairTableField?.GetValue(_world.DynamicTree);
        if (_pairTable == null || PairTableResize == null)
        {
            if (!s_pairTableWarned)
            {
                s_pairTableWarned = true;
                _ctx.Log.Warning("Physics: the library's pair table could not be made smaller; each step walks all of its slots.");
            }
            return;
        }
        _pairTableSize[0] = needed;
        PairTableResize.Invoke(_pairTable, _pairTableSize);
        PairTableTrims++;
    }
}
