namespace Engine;

/// <summary>
/// A mesh's blend shapes in order, with a map from name to index. Both are kept in pieces small
/// enough to stay out of the large-object heap, so loading a mesh of tens of thousands of shapes
/// takes no large array and starts no full collection; a mesh of a few shapes uses one piece.
/// </summary>
internal sealed class BlendShapeTable
{
    // 2,048 shapes of 24 bytes, and a map of 2,048 entries, stay under the 85,000-byte threshold.
    private const int PieceSize = 2048;

    private BlendShape[][] _pieces = [];
    private Dictionary<string, int>[] _maps = [NewMap(0)];
    private int _count;

    /// <summary>How many shapes there are.</summary>
    public int Count => _count;

    /// <summary>The shape at <paramref name="index"/>, by reference so frames can be appended in place.</summary>
    public ref BlendShape this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _pieces[index / PieceSize][index % PieceSize];
        }
    }

    /// <summary>The index of the named shape, or -1.</summary>
    public int IndexOf(string name) => MapOf(name).TryGetValue(name, out int index) ? index : -1;

    /// <summary>
    /// Makes room for <paramref name="shapes"/> in all. While the table is empty this also picks
    /// how many maps the names are split over, so a large declared count never grows one big map.
    /// </summary>
    public void Reserve(int shapes)
    {
        if (_count == 0 && shapes > PieceSize)
        {
            int maps = 1;
            while (maps * PieceSize < shapes) maps *= 2;
            int perMap = (shapes + maps - 1) / maps;
            _maps = new Dictionary<string, int>[maps];
            for (int m = 0; m < maps; m++) _maps[m] = NewMap(perMap);
        }
        else if (_maps.Length == 1)
        {
            _maps[0].EnsureCapacity(Math.Min(shapes, PieceSize));
        }
        int pieces = (shapes + PieceSize - 1) / PieceSize;
        if (pieces > _pieces.Length) Array.Resize(ref _pieces, pieces);
        // Only the last piece may be partly used; make it as large as the declared count needs.
        for (int p = 0; p < pieces; p++)
        {
            int wanted = Math.Min(PieceSize, shapes - p * PieceSize);
            if (_pieces[p] is null || _pieces[p].Length < wanted) Resize(p, wanted);
        }
    }

    /// <summary>Adds a shape of one frame under a name not used yet; false (and nothing added) when the name is taken.</summary>
    public bool TryAdd(string name, BlendShapeFrame first, out int index)
    {
        var map = MapOf(name);
        if (map.TryGetValue(name, out index)) return false;
        index = _count;
        int piece = index / PieceSize, slot = index % PieceSize;
        if (piece == _pieces.Length) Array.Resize(ref _pieces, piece + 1);
        if (_pieces[piece] is null || _pieces[piece].Length <= slot) Resize(piece, Math.Min(PieceSize, Math.Max(4, slot * 2)));
        _pieces[piece][slot] = new BlendShape(name, first);
        map.Add(name, index);
        _count++;
        return true;
    }

    public void Clear()
    {
        _pieces = [];
        _maps = [NewMap(0)];
        _count = 0;
    }

    /// <summary>A copy with its own shape records (frame lists copied, frames shared: they are never edited).</summary>
    public BlendShapeTable Copy()
    {
        var copy = new BlendShapeTable();
        copy.Reserve(_count);
        for (int i = 0; i < _count; i++)
        {
            ref var shape = ref this[i];
            copy._pieces[i / PieceSize][i % PieceSize] = shape.Copy();
            copy.MapOf(shape.Name).Add(shape.Name, i);
        }
        copy._count = _count;
        return copy;
    }

    private Dictionary<string, int> MapOf(string name) =>
        _maps.Length == 1 ? _maps[0] : _maps[(uint)StringComparer.Ordinal.GetHashCode(name) & (uint)(_maps.Length - 1)];

    private void Resize(int piece, int length)
    {
        var old = _pieces[piece];
        var grown = new BlendShape[length];
        if (old is not null) old.AsSpan().CopyTo(grown);
        _pieces[piece] = grown;
    }

    private static Dictionary<string, int> NewMap(int capacity) => new(capacity, StringComparer.Ordinal);
}
