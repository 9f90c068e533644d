/*
 * Packs numbers, floats and text into compact bytes for the replay format and reads them back. The
 * writer reserves room through Take; the reader moves _pos through Byte and Bytes, which throw
 * ReplayFormatException rather than pass the end. Values carry no names or types, so they must be
 * read in the order they were written, with the matching method, and a change to one side needs
 * the same change to the other. Coordinate also needs the same previous value on both sides.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stackfall.Game.Replays;

// A growable byte buffer: after it has grown to a chunk's size it writes without allocating.
internal sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 4096) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the buffer, not a copy: use it up before the next Clear or write, which may
    /// overwrite it or move to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        // At least doubles, so that many small writes cause few copies: one byte more than 4096
        // makes 8192.
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>
    /// Seven bits a byte, lowest first; the high bit says that more follow. 300 becomes AC 02, and
    /// the largest values take ten bytes.
    /// </summary>
    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zigzag: 0, -1, 1, -2 become 0, 1, 2, 3, so small negative numbers stay short too.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), f);

    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void String(string s)
    {
        // The length is in bytes, not characters, since the reader has to know how many bytes to
        // take.
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    // A coordinate as a small difference from the last: of whole pixels when both are whole (the usual pointer), else of
    // the float's bits, which for a pointer moving a little is a few bytes too. Exact either way.
    public void Coordinate(float value, float previous)
    {
        // The lowest bit tells the reader which form follows: 0 for whole pixels, 1 for float
        // bits. From 100 to 103 the difference 3 becomes 6, then 12, a single byte.
        if (IsWhole(value) && IsWhole(previous)) VarUInt(ZigZag((long)value - (long)previous) << 1);
        else VarUInt((ZigZag((long)BitConverter.SingleToInt32Bits(value) - BitConverter.SingleToInt32Bits(previous)) << 1) | 1);
    }

    internal static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Below 2^24 a float holds every whole number exactly. Negative zero is left out because a
    /// long would lose its sign; NaN fails the first test and infinity the second.
    /// </summary>
    internal static bool IsWhole(float f) => f == MathF.Round(f) && MathF.Abs(f) < 16_777_216f && !(f == 0f && float.IsNegative(f));
}

// Reads what ByteWriter wrote; anything out of bounds or out of range is a damaged file.
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;
    private int _pos;

    public ByteReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        _pos = 0;
    }

    public readonly bool AtEnd => _pos >= _data.Length;

    public readonly int Position => _pos;

    public ReplayFormatException Damaged(string detail) => new($"{_what} is damaged ({detail} at byte {_pos})");

    public byte Byte()
    {
        if (_pos >= _data.Length) throw Damaged("ends early");
        return _data[_pos++];
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        if (n < 0 || _pos + n > _data.Length) throw Damaged("ends early");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public ulong VarUInt()
    {
        ulong v = 0;
        // Ten bytes at most; if the tenth still says that more follow, the number is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Damaged("a number runs on");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public int Int(int min, int max, string name)
    {
        long v = VarInt();
        // Checked as a long, both bounds included, so the cast below cannot wrap.
        if (v < min || v > max) throw Damaged($"{name} {v} is out of range");
        return (int)v;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));

    public string String(int maxBytes)
    {
        ulong n = VarUInt();
        if (n > (ulong)maxBytes) throw Damaged("a text is too long");
        try
        {
            // This decoder throws on invalid bytes instead of putting replacement characters in
            // the text.
            return new UTF8Encoding(false, true).GetString(Bytes((int)n));
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("a text is not UTF-8");
        }
    }

    public float Coordinate(float previous)
    {
        ulong tag = VarUInt();
        // Bit 0 is the form, bit 1 the sign, the rest the size: tag 12 gives 3 and tag 10 gives
        // -3.
        long delta = (long)(tag >> 2) ^ -(long)((tag >> 1) & 1);
        if ((tag & 1) != 0)
        {
            // Added as a long, so a sum outside the int range is caught instead of wrapping.
            long bits = BitConverter.SingleToInt32Bits(previous) + delta;
            if (bits < int.MinValue || bits > int.MaxValue) throw Damaged("a coordinate is out of range");
            return BitConverter.Int32BitsToSingle((int)bits);
        }
        // The writer uses this form only after a whole previous value, so anything else means
        // damaged data.
        if (!ByteWriter.IsWhole(previous)) throw Damaged("a coordinate is malformed");
        long v = (long)previous + delta;
        if (Math.Abs(v) >= 16_777_216) throw Damaged("a coordinate is out of range");
        return v;
    }
}
