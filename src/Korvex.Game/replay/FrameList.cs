using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Recorded frames in time order, indexed directly. Storage grows in blocks of <see cref="BlockSize"/> frames
/// (about 80 s of racing at 50 steps a second), so appending never copies what is already recorded and allocates
/// only when a block fills up. Copying a vehicle copies its frames (a ghost keeps the lap it was made from).
/// </summary>
public sealed class FrameList<T> : ICopyable where T : struct
{
    public const int BlockSize = 4096;
    private readonly List<T[]> _blocks = new();

    /// <summary>Frames held.</summary>
    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _blocks[index / BlockSize][index % BlockSize];
        }
    }

    public void Add(T frame)
    {
        int block = Count / BlockSize;
        if (block == _blocks.Count) _blocks.Add(new T[BlockSize]);
        _blocks[block][Count % BlockSize] = frame;
        Count++;
    }

    /// <summary>Makes the blocks for the first <paramref name="frames"/> frames now, so that appending them allocates nothing.</summary>
    public void Reserve(int frames)
    {
        while (_blocks.Count * BlockSize < frames) _blocks.Add(new T[BlockSize]);
    }

    /// <summary>Empties the list; the blocks stay for the next recording.</summary>
    public void Clear() => Count = 0;

    /// <summary>This list becomes a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(FrameList<T> other)
    {
        Clear();
        for (int b = 0; b * BlockSize < other.Count; b++)
        {
            if (b == _blocks.Count) _blocks.Add(new T[BlockSize]);
            Array.Copy(other._blocks[b], _blocks[b], Math.Min(BlockSize, other.Count - b * BlockSize));
        }
        Count = other.Count;
    }

    object ICopyable.CopyFor(Func<object, object> remap)
    {
        var copy = new FrameList<T>();
        copy.CopyFrom(this);
        return copy;
    }
}
