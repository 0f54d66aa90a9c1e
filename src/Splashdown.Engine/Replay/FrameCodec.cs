// Frame-to-frame delta coding: a frame is stored as the byte runs that changed since the previous frame,
// so held keys and a still pointer cost almost nothing before the file is even packed.
namespace Splashdown.Engine.Replay;

static class FrameCodec
{
    /// <summary>Appends <paramref name="now"/> as its difference from <paramref name="before"/>.</summary>
    public static void Write(ByteWriter to, ReadOnlySpan<byte> before, ReadOnlySpan<byte> now)
    {
        to.VarInt(now.Length);
        int runs = 0;
        for (int i = 0; i < now.Length;)
        {
            if (i < before.Length && before[i] == now[i]) { i++; continue; }
            int end = i;
            while (end < now.Length && !(end < before.Length && before[end] == now[end])) end++;
            runs++;
            i = end;
        }
        to.VarInt(runs);
        int last = 0;
        for (int i = 0; i < now.Length;)
        {
            if (i < before.Length && before[i] == now[i]) { i++; continue; }
            int end = i;
            while (end < now.Length && !(end < before.Length && before[end] == now[end])) end++;
            to.VarInt(i - last);
            to.VarInt(end - i);
            to.Bytes(now[i..end]);
            last = end;
            i = end;
        }
    }

    /// <summary>Rebuilds a frame in place over the previous one held in <paramref name="frame"/>.</summary>
    public static int Read(ref ByteReader from, byte[] frame, int beforeLength)
    {
        int length = from.Count(frame.Length);
        if (length > beforeLength) Array.Clear(frame, beforeLength, length - beforeLength);
        int runs = from.Count(length);
        int at = 0;
        for (int r = 0; r < runs; r++)
        {
            at += from.Count(length - at);
            int n = from.Count(length - at);
            from.Bytes(n).CopyTo(frame.AsSpan(at));
            at += n;
        }
        return length;
    }

    public const int MaxFrameBytes = 64 * 1024;
}
