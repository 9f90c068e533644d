using System.Numerics;

namespace Stackfall.Engine.Physics;

// A uniform grid over the x-z plane, hashed into a fixed table so that it needs no bounds: items are filed under
// every cell their box covers, and a query lists what is filed under the cells of its box (an item may come more
// than once, and hash collisions add strangers: callers test the boxes themselves). Grows only, rebuilt each step.
internal sealed class SpatialHash
{
    // Items larger than this many cells are listed with every query instead.
    private const int MaxCellsPerItem = 512;
    private const int MaxCellsPerQuery = 4096;

    private int[] _heads = new int[256];
    private int[] _next = new int[1024];
    private int[] _items = new int[1024];
    private int[] _large = new int[16];
    private int _entries, _largeCount, _itemLimit;
    private float _inverseCell = 1f;

    public void Reset(float cellSize, int expectedEntries)
    {
        _inverseCell = 1f / cellSize;
        int size = _heads.Length;
        while (size < expectedEntries * 2) size *= 2;
        if (size != _heads.Length) _heads = new int[size];
        Array.Fill(_heads, -1);
        _entries = 0;
        _largeCount = 0;
        _itemLimit = 0;
    }

    public void Add(int item, Vector2 min, Vector2 max)
    {
        _itemLimit = Math.Max(_itemLimit, item + 1);
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Y), z1 = Cell(max.Y);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem)
        {
            if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
            _large[_largeCount++] = item;
            return;
        }
        int mask = _heads.Length - 1;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            if (_entries == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _next, _next.Length * 2);
            }
            int bucket = Hash(x, z) & mask;
            _items[_entries] = item;
            _next[_entries] = _heads[bucket];
            _heads[bucket] = _entries++;
        }
    }

    // Appends to into[count..] the items filed under the cells the box covers, with repeats.
    public void Query(Vector2 min, Vector2 max, ref int[] into, ref int count)
    {
        for (int i = 0; i < _largeCount; i++) Append(_large[i], ref into, ref count);
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Y), z1 = Cell(max.Y);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery)
        {
            for (int item = 0; item < _itemLimit; item++) Append(item, ref into, ref count);
            return;
        }
        int mask = _heads.Length - 1;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            for (int e = _heads[Hash(x, z) & mask]; e >= 0; e = _next[e]) Append(_items[e], ref into, ref count);
        }
    }

    private static void Append(int item, ref int[] into, ref int count)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = item;
    }

    private int Cell(float coordinate) => (int)MathF.Floor(Math.Clamp(coordinate * _inverseCell, -1e6f, 1e6f));

    private static int Hash(int x, int z) => unchecked((x * 73856093) ^ (z * 19349663));
}
