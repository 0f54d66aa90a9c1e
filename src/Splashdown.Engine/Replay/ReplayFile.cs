// The recording file: a short preamble (magic, format version, lengths), then the packed body cut into
// blocks that each carry a CRC-32, so a damaged file is refused naming the bytes that are wrong and a cut
// one naming where it ends. Reading is bounded: the file, the unpacked body and every count inside have limits.
using System.IO.Compression;

namespace Splashdown.Engine.Replay;

public sealed class Checkpoint
{
    public long Frame;
    public List<(string Name, string Value)> Sections = [];
}

/// <summary>One recorded run: what it started from, its frames, its checkpoints and how it ended.</summary>
public sealed class Recording
{
    public SortedDictionary<string, string> Header { get; } = new(StringComparer.Ordinal);
    public int FrameCount;
    /// <summary>
    /// The delta-coded frames back to back, with no count of their own; FrameCount says how many to
    /// decode.
    /// </summary>
    public byte[] Frames = [];
    public List<Checkpoint> Checkpoints { get; } = [];
    public string Outcome = "";

    /// <summary>Each frame's bytes (frame time, screen size, input), undone from the delta coding.</summary>
    public List<byte[]> DecodeFrames()
    {
        var list = new List<byte[]>();
        // One buffer serves the whole run because each frame is patched over the one before it.
        // Frames can therefore be decoded only in order from the first, and length carries the
        // previous frame's size into the next read.
        var frame = new byte[FrameCodec.MaxFrameBytes];
        int length = 0;
        var r = new ByteReader(Frames);
        for (int i = 0; i < FrameCount; i++)
        {
            length = FrameCodec.Read(ref r, frame, length);
            // Copied out, since the next pass changes the buffer in place.
            list.Add(frame.AsSpan(0, length).ToArray());
        }
        return list;
    }

    /// <summary>Replaces the frames with <paramref name="frames"/>, delta coded again.</summary>
    public void EncodeFrames(IReadOnlyList<byte[]> frames)
    {
        var w = new ByteWriter();
        // The first frame is compared with nothing, so it is stored whole; DecodeFrames matches
        // this by starting at length 0. Each frame must fit in FrameCodec.MaxFrameBytes, the size
        // of the buffer it is decoded into.
        byte[] before = [];
        foreach (var f in frames)
        {
            FrameCodec.Write(w, before, f);
            before = f;
        }
        Frames = w.Written.ToArray();
        FrameCount = frames.Count;
    }
}

public static class ReplayFile
{
    public const string Extension = ".sdreplay";
    public const ushort FormatVersion = 1;
    public const int MaxFileBytes = 64 * 1024 * 1024;
    public const int MaxBodyBytes = 256 * 1024 * 1024;
    /// <summary>
    /// Part of the format: Decode finds the checks by stepping this far, so another size would make
    /// existing recordings fail.
    /// </summary>
    const int BlockBytes = 4096;
    static readonly byte[] Magic = "SDREPLAY"u8.ToArray();
    /// <summary>
    /// 22 bytes: magic at 0-7, version at 8-9, file length at 10-13, body length at 14-17 and the
    /// CRC of those 18 bytes at 18-21.
    /// </summary>
    const int PreambleBytes = 8 + 2 + 4 + 4 + 4; // magic, version, file length, body length, preamble CRC

    public static byte[] Encode(Recording r)
    {
        // The body has no field tags, so ReadBody must read the same fields in the same order; a
        // change to either needs the other changed too.
        var body = new ByteWriter(r.Frames.Length + 4096);
        body.VarInt(r.Header.Count);
        foreach (var (k, v) in r.Header)
        {
            body.Text(k);
            body.Text(v);
        }
        body.VarInt(r.FrameCount);
        body.VarInt(r.Frames.Length);
        body.Bytes(r.Frames);
        body.VarInt(r.Checkpoints.Count);
        foreach (var c in r.Checkpoints)
        {
            body.VarInt(c.Frame);
            body.VarInt(c.Sections.Count);
            foreach (var (name, value) in c.Sections)
            {
                body.Text(name);
                body.Text(value);
            }
        }
        body.Text(r.Outcome);

        var packed = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so it must close before packed is
        // measured; leaveOpen keeps packed's Length readable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(body.Written);
        var p = packed.GetBuffer().AsSpan(0, (int)packed.Length);

        // Rounded up, so a short last block counts. 10000 packed bytes make blocks of 4096, 4096
        // and 1808, and a file of 22 + 10000 + 3 * 4 = 10034 bytes.
        int blocks = (p.Length + BlockBytes - 1) / BlockBytes;
        var file = new ByteWriter(PreambleBytes + p.Length + blocks * 4);
        file.Bytes(Magic);
        file.Byte((byte)FormatVersion);
        file.Byte(FormatVersion >> 8);
        file.UInt((uint)(PreambleBytes + p.Length + blocks * 4));
        file.UInt((uint)body.Length);
        // The CRC is computed before UInt appends it, so it covers just the 18 bytes ahead of it.
        file.UInt(Crc32.Of(file.Written));
        for (int i = 0; i < p.Length; i += BlockBytes)
        {
            var block = p.Slice(i, Math.Min(BlockBytes, p.Length - i));
            file.Bytes(block);
            file.UInt(Crc32.Of(block));
        }
        return file.Written.ToArray();
    }

    /// <summary>Reads a file; a problem is one line naming the version or the byte, as <see cref="ReplayFormatException"/>.</summary>
    public static Recording Read(string path)
    {
        long size;
        try { size = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot be read: {e.Message}");
        }
        // Checked from the file's size before any of it is loaded into memory.
        if (size > MaxFileBytes) throw new ReplayFormatException($"is {size} bytes, more than a recording can be ({MaxFileBytes})");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot be read: {e.Message}");
        }
        return Decode(bytes);
    }

    public static Recording Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < PreambleBytes || !file[..8].SequenceEqual(Magic))
            throw new ReplayFormatException(file.Length < 8 ? $"is only {file.Length} bytes, not a recording" : "is not a recording (its first 8 bytes are not SDREPLAY)");
        var pre = new ByteReader(file[..PreambleBytes]);
        pre.Bytes(8);
        int version = pre.Byte() | pre.Byte() << 8;
        // Tested ahead of the checksum and lengths, so a file of another version is reported as
        // that and not as damaged.
        if (version != FormatVersion) throw new ReplayFormatException($"is format version {version} (bytes 8-9); this build reads version {FormatVersion}");
        uint length = pre.UInt();
        uint bodyLength = pre.UInt();
        uint crc = pre.UInt();
        if (crc != Crc32.Of(file[..(PreambleBytes - 4)])) throw new ReplayFormatException($"is damaged in bytes 0-{PreambleBytes - 1} (the preamble's check fails)");
        if (length != file.Length)
            throw new ReplayFormatException(length > file.Length ? $"is cut short: it ends at byte {file.Length} of {length}" : $"has {file.Length - length} bytes after its end at byte {length}");
        // The body array below is allocated from this number, so it is limited first.
        if (bodyLength > MaxBodyBytes) throw new ReplayFormatException($"claims {bodyLength} unpacked bytes at byte 14, more than {MaxBodyBytes}");

        // Sized for blocks and checks together, so it ends up partly unused; packedLength marks
        // where the joined data stops.
        var packed = new byte[file.Length - PreambleBytes];
        int packedLength = 0;
        for (int at = PreambleBytes; at < file.Length;)
        {
            // A block is full size or whatever remains before its 4-byte check. In a file of 10034
            // bytes the blocks start at 22, 4122 and 8222, and the last holds 10034 - 8222 - 4 =
            // 1808. Four or fewer bytes left over cannot hold a block.
            int n = Math.Min(BlockBytes, file.Length - at - 4);
            if (n <= 0) throw new ReplayFormatException($"is damaged at byte {at} (a block without data)");
            var block = file.Slice(at, n);
            var check = new ByteReader(file.Slice(at + n, 4)).UInt();
            if (check != Crc32.Of(block)) throw new ReplayFormatException($"is damaged in bytes {at}-{at + n + 3} (the block's check fails)");
            block.CopyTo(packed.AsSpan(packedLength));
            packedLength += n;
            at += n + 4;
        }

        var body = new byte[bodyLength];
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed, 0, packedLength), CompressionMode.Decompress);
            int got = 0;
            // A decompressing stream may return less than asked for, so it is read until the body
            // is full or the data ends.
            while (got < body.Length)
            {
                int n = z.Read(body, got, body.Length - got);
                if (n == 0) break;
                got += n;
            }
            // The extra ReadByte catches a stream that would unpack to more than claimed, which
            // filling the array alone would not show.
            if (got != body.Length || z.ReadByte() >= 0) throw new ReplayFormatException($"unpacks to a different size than the {bodyLength} bytes it claims");
        }
        catch (InvalidDataException e) { throw new ReplayFormatException($"does not unpack: {e.Message}"); }
        // Positions in these messages count from the start of the unpacked body, not the file, so
        // the error is wrapped to say so.
        try { return ReadBody(body); }
        catch (ReplayFormatException e) { throw new ReplayFormatException($"holds bad data: unpacked body {e.Message}"); }
    }

    static Recording ReadBody(ReadOnlySpan<byte> body)
    {
        var r = new ByteReader(body);
        var rec = new Recording();
        int headers = r.Count(10_000);
        for (int i = 0; i < headers; i++)
        {
            var k = r.Text();
            // The key is read first, as it was written. A repeated key keeps its last value
            // instead of throwing.
            rec.Header[k] = r.Text();
        }
        // Not compared with the frame bytes here; a count larger than they hold makes DecodeFrames
        // throw when it runs out.
        rec.FrameCount = r.Count(int.MaxValue);
        rec.Frames = r.Bytes(r.Count(body.Length)).ToArray();
        // Only a loose limit, but the list grows one checkpoint at a time, so a false count runs
        // out of bytes and throws.
        int checkpoints = r.Count(body.Length);
        for (int i = 0; i < checkpoints; i++)
        {
            var c = new Checkpoint { Frame = r.VarInt() };
            int sections = r.Count(100_000);
            for (int s = 0; s < sections; s++) c.Sections.Add((r.Text(), r.Text()));
            rec.Checkpoints.Add(c);
        }
        rec.Outcome = r.Text();
        if (!r.AtEnd) throw new ReplayFormatException($"has {body.Length - r.Position} unread bytes at byte {r.Position}");
        return rec;
    }
}

static class Crc32
{
    static readonly uint[] Table = Build();

    /// <summary>
    /// Entry i is the remainder after shifting byte value i through eight steps of the bit-reversed
    /// CRC-32 polynomial, which lets Of handle a byte per lookup.
    /// </summary>
    static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Standard CRC-32: starts from all ones and inverts the result, so empty data gives 0. Encode
    /// and Decode both rely on it, so any change makes existing recordings read as damaged.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xff] ^ (c >> 8);
        return ~c;
    }
}
