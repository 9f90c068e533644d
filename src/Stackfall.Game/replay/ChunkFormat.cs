/*
 * Wraps replay data in compressed chunks with checksums and takes them apart again. To write, call
 * WritePrefix once and append what Frame returns for each chunk. To read, call CheckPrefix first,
 * then Next repeatedly, starting at PrefixLength; the caller's pos is the only state between
 * calls. Next tells a file that stops inside a chunk, which the caller may allow, from one whose
 * content is wrong, which throws either way.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Stackfall.Game.Replays;

/// <summary>
/// The values are stored in files, so they must not be renumbered. Next accepts the range from
/// Header to End, so a kind added outside it would be refused.
/// </summary>
internal enum ChunkKind : byte { Header = 1, Ticks = 2, LevelEnd = 3, End = 4 }

// The file: "SFREPLAY", the format version (2 bytes), then chunks, each whole in itself: kind, raw and stored lengths,
// the Brotli-compressed body and the first 8 bytes of its SHA-256. A file cut short is readable up to its last whole chunk.
internal static class ChunkFormat
{
    public static ReadOnlySpan<byte> Magic => "SFREPLAY"u8;
    public const int Version = 1;
    public const int PrefixLength = 10;
    /// <summary>
    /// Next refuses a larger declared size before it allocates the array for it.
    /// </summary>
    public const int MaxRawChunk = 4 * 1024 * 1024;
    private const int HashLength = 8;

    public static void WritePrefix(Stream s)
    {
        Span<byte> prefix = stackalloc byte[PrefixLength];
        Magic.CopyTo(prefix);
        BinaryPrimitives.WriteUInt16LittleEndian(prefix[8..], Version);
        s.Write(prefix);
    }

    /// <summary>One chunk, compressed and framed, ready to append to a file.</summary>
    public static byte[] Frame(ChunkKind kind, ReadOnlySpan<byte> raw)
    {
        // Sized for the worst case, as data that does not compress can come out longer than it
        // went in.
        var stored = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, stored, out int storedLength, quality: 5, window: 18))
            throw new InvalidOperationException("compression failed");
        // The 32 covers the kind, two lengths of at most five bytes each and the hash, 19 bytes in
        // all, so the buffer need not grow.
        var w = new ByteWriter(storedLength + 32);
        w.Byte((byte)kind);
        w.VarUInt((ulong)raw.Length);
        w.VarUInt((ulong)storedLength);
        w.Bytes(stored.AsSpan(0, storedLength));
        Span<byte> hash = stackalloc byte[32];
        // Hashes the compressed bytes, so that Next can check them before it decompresses.
        SHA256.HashData(stored.AsSpan(0, storedLength), hash);
        w.Bytes(hash[..HashLength]);
        return w.Written.ToArray();
    }

    /// <summary>Checks the prefix; the message says what the file is instead.</summary>
    public static void CheckPrefix(ReadOnlySpan<byte> file)
    {
        if (file.Length < PrefixLength)
        {
            // Has to come before the next test, since any text starts with an empty one.
            if (file.Length == 0) throw new ReplayFormatException("is empty, not a replay");
            // Asks whether the file is a beginning of the magic, not the reverse: "SFR" is cut
            // short, "abc" is no replay.
            if (Magic.StartsWith(file)) throw new ReplayFormatException($"is cut short (only {file.Length} bytes)");
            throw new ReplayFormatException("is not a Stackfall replay");
        }
        if (!file[..8].SequenceEqual(Magic)) throw new ReplayFormatException("is not a Stackfall replay");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..10]);
        if (version != Version)
            throw new ReplayFormatException($"is a replay of format {version}; this build reads format {Version} only");
    }

    /// <summary>The next chunk at <paramref name="pos"/>: false at the end, or (when cut short is allowed) at a partial chunk.</summary>
    public static bool Next(ReadOnlySpan<byte> file, ref int pos, bool allowCutShort, out ChunkKind kind, out byte[] raw)
    {
        // Until a chunk has passed all checks, pos stays where it was. Replay.Parse relies on
        // this: if pos is short of the file's length after the last call, a partial chunk was
        // dropped.
        kind = 0;
        raw = [];
        if (pos >= file.Length) return false;
        int start = pos;
        var r = new ByteReader(file[pos..], "the replay");
        ulong rawLength, storedLength;
        // A failed read among the kind and lengths is treated as a cut, not as damage.
        try
        {
            kind = (ChunkKind)r.Byte();
            rawLength = r.VarUInt();
            storedLength = r.VarUInt();
        }
        catch (ReplayFormatException)
        {
            return CutShort(allowCutShort, start);
        }
        if (kind is < ChunkKind.Header or > ChunkKind.End) throw new ReplayFormatException($"is damaged (unknown chunk at byte {start})");
        // These limits also keep the int casts and the additions below from overflowing.
        if (rawLength > MaxRawChunk || storedLength > (ulong)BrotliEncoder.GetMaxCompressedLength(MaxRawChunk))
            throw new ReplayFormatException($"is damaged (a chunk too large at byte {start})");
        // The reader began at pos, so its position is relative to that.
        int body = pos + r.Position;
        if ((ulong)(file.Length - body) < storedLength + HashLength) return CutShort(allowCutShort, start);
        var stored = file.Slice(body, (int)storedLength);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(stored, hash);
        if (!hash[..HashLength].SequenceEqual(file.Slice(body + (int)storedLength, HashLength)))
            throw new ReplayFormatException($"is damaged (the chunk at byte {start} does not match its checksum)");
        raw = new byte[rawLength];
        // Output longer than declared makes the call fail; shorter output succeeds, so the written
        // length is compared as well.
        if (!BrotliDecoder.TryDecompress(stored, raw, out int written) || written != (int)rawLength)
            throw new ReplayFormatException($"is damaged (the chunk at byte {start} does not decompress)");
        pos = body + (int)storedLength + HashLength;
        return true;
    }

    /// <summary>
    /// The partial chunk's start is also where the last whole one ended, hence the wording of the
    /// message.
    /// </summary>
    private static bool CutShort(bool allowed, int at)
    {
        if (allowed) return false;
        throw new ReplayFormatException($"is cut short (a partial chunk at byte {at}; the session's last whole chunk ends there)");
    }
}
