// Little-endian byte writing and bounds-checked reading for recordings. The reader never trusts a length:
// every count is checked against what is left, so a hostile file cannot ask for unbounded memory.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Splashdown.Engine.Replay;

/// <summary>A growable byte buffer, reused frame after frame.</summary>
public sealed class ByteWriter
{
    byte[] buffer;

    public ByteWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: writing after a Clear overwrites it, and growth
    /// leaves it on the old array. Callers that keep the bytes copy them with ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>
    /// Reserves n bytes and advances Length, so the caller must fill the whole span before the next
    /// write. Growth doubles the array or jumps to the exact need if that is larger: with 250 of
    /// 256 bytes used, 10 more give 512, but 1000 more give 1250.
    /// </summary>
    Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    /// <summary>
    /// Stores the raw bits, so negative zero and NaN payloads are kept, which a numeric conversion
    /// could lose.
    /// </summary>
    public void Float(float v) => UInt(BitConverter.SingleToUInt32Bits(v));

    public void Double(double v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), BitConverter.DoubleToUInt64Bits(v));

    public void Vector(Vector2 v)
    {
        Float(v.X);
        Float(v.Y);
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes
    /// AC 02. A negative value is cast to a huge unsigned one and takes ten bytes.
    /// </summary>
    public void VarInt(long v)
    {
        ulong u = (ulong)v;
        while (u >= 0x80)
        {
            Byte((byte)(u | 0x80));
            u >>= 7;
        }
        Byte((byte)u);
    }

    public void Text(string s)
    {
        // The prefix counts UTF-8 bytes, not characters, because the reader slices by bytes.
        int n = Encoding.UTF8.GetByteCount(s);
        VarInt(n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>Flags packed eight to a byte.</summary>
    public void Bits(bool[] flags)
    {
        // The flag count is not written, so the reader must pass an array of the same length. Ten
        // flags take two bytes, flag 9 being bit 1 of the second.
        for (int i = 0; i < flags.Length; i += 8)
        {
            byte b = 0;
            for (int j = 0; j < 8 && i + j < flags.Length; j++)
                if (flags[i + j]) b |= (byte)(1 << j);
            Byte(b);
        }
    }
}

/// <summary>Thrown when recorded bytes do not hold what they claim; the message names the byte.</summary>
public class ReplayFormatException(string message) : Exception(message);

/// <summary>A recording refused whole before its data is read: other content, another scene, too big to read.</summary>
public sealed class ReplayRefusedException(string message) : ReplayFormatException(message);

/// <summary>
/// A cursor over the caller's memory. Pass it by ref: a copy advances its own Position and leaves
/// the original behind.
/// </summary>
public ref struct ByteReader
{
    readonly ReadOnlySpan<byte> data;

    public ByteReader(ReadOnlySpan<byte> data) => this.data = data;

    /// <summary>
    /// Settable so that ReplayFile can read a text's length, rewind, and charge its budget before
    /// the string is made.
    /// </summary>
    public int Position { get; internal set; }

    public readonly bool AtEnd => Position >= data.Length;

    /// <summary>Bytes not read yet.</summary>
    public readonly int Left => data.Length - Position;

    ReadOnlySpan<byte> Take(int n)
    {
        // Subtracting avoids the overflow that Position + n could hit with a huge n. Position has
        // not moved when this throws.
        if (n < 0 || n > data.Length - Position) throw new ReplayFormatException($"ends early at byte {Position} (needs {n} more)");
        var s = data.Slice(Position, n);
        Position += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        int at = Position;
        byte b = Byte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ReplayFormatException($"byte {at} holds {b}, not a yes or no"),
        };
    }

    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float Float() => BitConverter.UInt32BitsToSingle(UInt());

    public double Double() => BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReadUInt64LittleEndian(Take(8)));

    public Vector2 Vector() => new(Float(), Float());

    public long VarInt()
    {
        int at = Position;
        ulong v = 0;
        // Ten bytes at most, shifts 0 to 63, which is what a full 64-bit value needs.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return (long)v;
        }
        throw new ReplayFormatException($"byte {at} starts a number that never ends");
    }

    /// <summary>A count of at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        int at = Position;
        long n = VarInt();
        // Compared as a long, before the cast to int could wrap a large value into range.
        if (n < 0 || n > max) throw new ReplayFormatException($"byte {at} gives a count of {n} (at most {max})");
        return (int)n;
    }

    public string Text()
    {
        // This limit still includes the prefix's own bytes; Take makes the exact check.
        int n = Count(data.Length - Position);
        if (n == 0) return "";
        return Encoding.UTF8.GetString(Take(n));
    }

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public void Bits(bool[] flags)
    {
        // Overwrites every flag, clearing as well as setting, so a reused array keeps nothing
        // stale. Spare bits in the last byte are ignored.
        for (int i = 0; i < flags.Length; i += 8)
        {
            byte b = Byte();
            for (int j = 0; j < 8 && i + j < flags.Length; j++) flags[i + j] = (b & (1 << j)) != 0;
        }
    }
}
