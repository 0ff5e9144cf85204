using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Slots of the library's table of possibly touching pairs while it holds few of them. The library's contact stage
    /// walks every slot of that table each step, and the library never lets the table fall below 16,384 slots: with
    /// the 100 to 200 pairs of an 8-car race that walk was half the stage. The library grows the table again (to its
    /// own size) once it holds half as many pairs as this, so big fields keep the library's sizes.
    /// </summary>
    internal const int PairTableSlots = 1024;

    private static readonly FieldInfo? PairTableField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? PairTableResize = PairTableField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
    private static bool s_pairTableWarned;
    private object? _pairTable;

    /// <summary>
    /// After a step: a pair table of more than <see cref="PairTableSlots"/> slots holding at most a quarter of that
    /// many pairs (after the burst of pairs between the track's own pieces as it is built, or once a pile-up has
    /// spread out) is rebuilt at that size, its pairs kept. The library has no setting for it: this calls the
    /// table's own resize, and should a later version of the library keep its pairs otherwise, the world keeps the
    /// library's sizes and says so once.
    /// </summary>
    private void TrimPairTable()
    {
        var (slots, pairs) = _world.DynamicTree.HashSetInfo;
        if (slots <= PairTableSlots || pairs * 4 > PairTableSlots) return;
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
        PairTableResize.Invoke(_pairTable, [PairTableSlots]);
    }
}
