// The recording file: a short preamble (magic, format version, lengths), then the packed body cut into
// blocks that each carry a CRC-32, so a damaged file is refused naming the bytes that are wrong and a cut
// one naming where it ends. Reading is bounded: only a regular file is opened, every count is checked against
// what the bytes left can hold before anything is made for it, and all a read makes stays within a memory
// budget of four times the file's size plus 64 MB. The header is checked (content, scene) before the frames.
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

    /// <summary>What a read of an <paramref name="fileBytes"/>-byte file may make in all, the file itself included.</summary>
    public static long MemoryBudget(long fileBytes) => 4 * fileBytes + 64L * 1024 * 1024;

    public static byte[] Encode(Recording r) => Pack(Body(r));

    static ReadOnlySpan<byte> Body(Recording r)
    {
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
        return body.Written;
    }

    /// <summary>The unpacked body of a recording (the fuzzer edits it and packs it again).</summary>
    internal static byte[] BodyOf(Recording r) => Body(r).ToArray();

    /// <summary>Packs <paramref name="body"/> into a whole file with its preamble and block checks.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> body)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(body);
        var p = packed.GetBuffer().AsSpan(0, (int)packed.Length);

        int blocks = (p.Length + BlockBytes - 1) / BlockBytes;
        var file = new ByteWriter(PreambleBytes + p.Length + blocks * 4);
        file.Bytes(Magic);
        file.Byte((byte)FormatVersion);
        file.Byte(FormatVersion >> 8);
        file.UInt((uint)(PreambleBytes + p.Length + blocks * 4));
        file.UInt((uint)body.Length);
        file.UInt(Crc32.Of(file.Written));
        for (int i = 0; i < p.Length; i += BlockBytes)
        {
            var block = p.Slice(i, Math.Min(BlockBytes, p.Length - i));
            file.Bytes(block);
            file.UInt(Crc32.Of(block));
        }
        return file.Written.ToArray();
    }

    /// <summary>
    /// Reads a file; a problem is one line naming the version or the byte, as <see cref="ReplayFormatException"/>.
    /// <paramref name="accept"/> sees the header before any frame is read and returns why it is refused, or null.
    /// </summary>
    public static Recording Read(string path, Func<IReadOnlyDictionary<string, string>, string?>? accept = null)
    {
        // A pipe or a device has no length to check and may never end: only a regular file is opened.
        switch (Platform.RegularFile.Kind(path))
        {
            case Platform.PathKind.Missing: throw new ReplayFormatException("does not exist");
            case Platform.PathKind.Directory: throw new ReplayFormatException("is a folder, not a recording");
            case Platform.PathKind.Special: throw new ReplayFormatException("is not a regular file (a named pipe, a device or a socket is never read)");
        }
        var bytes = Platform.AtomicFile.ReadCapped(path, MaxFileBytes, out var problem)
            ?? throw new ReplayFormatException(problem != null && problem.StartsWith("file is ", StringComparison.Ordinal)
                ? $"is {problem["file is ".Length..]} for a recording"
                : $"cannot be read: {problem}");
        return Decode(bytes, accept);
    }

    public static Recording Decode(ReadOnlySpan<byte> file, Func<IReadOnlyDictionary<string, string>, string?>? accept = null)
    {
        if (file.Length < PreambleBytes || !file[..8].SequenceEqual(Magic))
            throw new ReplayFormatException(file.Length < 8 ? $"is only {file.Length} bytes, not a recording" : "is not a recording (its first 8 bytes are not SDREPLAY)");
        var pre = new ByteReader(file[..PreambleBytes]);
        pre.Bytes(8);
        int version = pre.Byte() | pre.Byte() << 8;
        if (version != FormatVersion) throw new ReplayFormatException($"is format version {version} (bytes 8-9); this build reads version {FormatVersion}");
        uint length = pre.UInt();
        uint bodyLength = pre.UInt();
        uint crc = pre.UInt();
        if (crc != Crc32.Of(file[..(PreambleBytes - 4)])) throw new ReplayFormatException($"is damaged in bytes 0-{PreambleBytes - 1} (the preamble's check fails)");
        if (length != file.Length)
            throw new ReplayFormatException(length > file.Length ? $"is cut short: it ends at byte {file.Length} of {length}" : $"has {file.Length - length} bytes after its end at byte {length}");
        if (bodyLength > MaxBodyBytes) throw new ReplayFormatException($"claims {bodyLength} unpacked bytes at byte 14, more than {MaxBodyBytes}");

        var budget = new Budget(MemoryBudget(file.Length));
        budget.Take(file.Length); // the caller's copy of the file
        budget.Take(file.Length - PreambleBytes, "its packed bytes");
        var packed = new byte[file.Length - PreambleBytes];
        int packedLength = 0;
        for (int at = PreambleBytes; at < file.Length;)
        {
            int n = Math.Min(BlockBytes, file.Length - at - 4);
            if (n <= 0) throw new ReplayFormatException($"is damaged at byte {at} (a block without data)");
            var block = file.Slice(at, n);
            var check = new ByteReader(file.Slice(at + n, 4)).UInt();
            if (check != Crc32.Of(block)) throw new ReplayFormatException($"is damaged in bytes {at}-{at + n + 3} (the block's check fails)");
            block.CopyTo(packed.AsSpan(packedLength));
            packedLength += n;
            at += n + 4;
        }

        budget.Take(bodyLength, $"its {bodyLength} unpacked bytes");
        var body = new byte[bodyLength];
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed, 0, packedLength), CompressionMode.Decompress);
            int got = 0;
            while (got < body.Length)
            {
                int n = z.Read(body, got, body.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != body.Length || z.ReadByte() >= 0) throw new ReplayFormatException($"unpacks to a different size than the {bodyLength} bytes it claims");
        }
        catch (InvalidDataException e) { throw new ReplayFormatException($"does not unpack: {e.Message}"); }
        packed = null;
        try { return ReadBody(body, ref budget, accept); }
        catch (ReplayFormatException e) when (e is not ReplayRefusedException) { throw new ReplayFormatException($"holds bad data: unpacked body {e.Message}"); }
    }

    // What a read has made so far against what it may; checked before each thing is made.
    struct Budget(long limit)
    {
        long used;

        public void Take(long bytes, string? what = null)
        {
            used += bytes;
            if (used > limit)
                throw new ReplayRefusedException($"would take more than {limit / (1024 * 1024)} MB of memory to read{(what != null ? " (at " + what + ")" : "")}; a recording may take four times its size and 64 MB");
        }

        // A string of n bytes of UTF-8 is at most n UTF-16 characters, an object header and a length.
        public void TakeText(int utf8Bytes)
        {
            if (utf8Bytes > 0) Take(2L * utf8Bytes + 32);
        }
    }

    const int EntryBytes = 64, CheckpointBytes = 96, SectionBytes = 16, ListSlotBytes = 8, ArrayBytes = 32;

    static string Text(ref ByteReader r, ref Budget budget)
    {
        int at = r.Position;
        int n = r.Count(int.MaxValue);
        r.Position = at;
        budget.TakeText(n);
        return r.Text();
    }

    static Recording ReadBody(ReadOnlySpan<byte> body, ref Budget budget, Func<IReadOnlyDictionary<string, string>, string?>? accept)
    {
        var r = new ByteReader(body);
        var rec = new Recording();
        // Every item below takes at least two bytes, so no count may pass half of what is left.
        int headers = r.Count(Math.Min(10_000, r.Left / 2));
        budget.Take((long)headers * EntryBytes);
        for (int i = 0; i < headers; i++)
        {
            var k = Text(ref r, ref budget);
            rec.Header[k] = Text(ref r, ref budget);
        }
        // Content and scene first: a file this build will refuse has none of its frames read.
        if (accept?.Invoke(rec.Header) is string refusal) throw new ReplayRefusedException(refusal);

        int countAt = r.Position;
        long frameCount = r.VarInt();
        int frameBytes = r.Count(r.Left);
        if (frameCount <= 0 || frameCount > frameBytes / 2)
            throw new ReplayFormatException(frameCount <= 0
                ? $"byte {countAt} gives {frameCount} frames: there is nothing to play"
                : $"byte {countAt} gives {frameCount} frames, more than its {frameBytes} frame bytes can hold");
        rec.FrameCount = (int)frameCount;
        budget.Take(frameBytes + ArrayBytes);
        rec.Frames = r.Bytes(frameBytes).ToArray();

        int checkpoints = r.Count(r.Left / 2);
        if (checkpoints == 0) throw new ReplayFormatException($"has no checkpoint to compare at byte {r.Position - 1}");
        budget.Take((long)checkpoints * (ListSlotBytes + CheckpointBytes) + ArrayBytes);
        rec.Checkpoints.Capacity = checkpoints;
        long last = 0;
        for (int i = 0; i < checkpoints; i++)
        {
            int at = r.Position;
            var c = new Checkpoint { Frame = r.VarInt() };
            if (c.Frame <= last || c.Frame > rec.FrameCount)
                throw new ReplayFormatException($"byte {at} puts checkpoint {i + 1} at frame {c.Frame}, not between frame {last} and the last frame, {rec.FrameCount}");
            last = c.Frame;
            int sections = r.Count(Math.Min(100_000, r.Left / 2));
            budget.Take((long)sections * SectionBytes);
            c.Sections.Capacity = sections;
            for (int s = 0; s < sections; s++) c.Sections.Add((Text(ref r, ref budget), Text(ref r, ref budget)));
            rec.Checkpoints.Add(c);
        }
        rec.Outcome = Text(ref r, ref budget);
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
