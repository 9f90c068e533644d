namespace Stackfall.Engine.Physics;

/// <summary>The 32 physics layers: their names and which pairs of layers never touch.</summary>
public sealed class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    /// <summary>A mask containing every layer.</summary>
    public const int AllLayers = -1;

    private readonly string?[] _names = new string?[Count];
    // Bit b of _ignored[a] set: layers a and b do not collide. Kept symmetric.
    private readonly uint[] _ignored = new uint[Count];

    /// <summary>All layers collide with all; layer 0 is named "Default".</summary>
    public PhysicsLayers() => _names[0] = "Default";

    /// <summary>Bumped on every change to the ignore table, so worlds can drop contacts made under the old table.</summary>
    public int Version { get; private set; }

    /// <summary>Names a layer (null or empty clears the name).</summary>
    public void SetName(int layer, string name)
    {
        Check(layer);
        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The lowest layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name, or null if it has none.</summary>
    public string? LayerName(int layer)
    {
        Check(layer);
        return _names[layer];
    }

    /// <summary>Makes layers a and b pass through each other (or collide again); holds both ways.</summary>
    public void IgnoreCollision(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
        else
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
        Version++;
    }

    /// <summary>True when layers a and b do not collide.</summary>
    public bool IsIgnored(int a, int b)
    {
        Check(a);
        Check(b);
        return (_ignored[a] & (1u << b)) != 0;
    }

    // Unchecked: called by the broad phase on worker threads with layers the bodies already validated.
    internal bool IgnoredFast(int a, int b) => (_ignored[a] & (1u << b)) != 0;

    /// <summary>A ray-cast mask containing the given layers.</summary>
    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            Check(layer);
            mask |= 1 << layer;
        }
        return mask;
    }

    internal static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
