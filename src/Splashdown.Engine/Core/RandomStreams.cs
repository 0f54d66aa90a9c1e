// Every random source of a run as a named stream. A stream's first seed comes from the run's root seed and
// its name, so a stream that appears later (a new feature) repeats in a recorded run without being listed
// anywhere: a recording keeps the root and the state of every stream drawn so far, and puts all of them back.
using System.Globalization;
using System.Text;

namespace Splashdown.Engine.Core;

public sealed class RandomStreams
{
    public const int DefaultRoot = 1;

    readonly SortedDictionary<string, SeededRandom> streams = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    public int Root { get; private set; } = DefaultRoot;

    /// <summary>The stream called <paramref name="name"/>, started from the root seed on first use.</summary>
    public SeededRandom Get(string name)
    {
        lock (gate)
        {
            if (!streams.TryGetValue(name, out var s)) streams[name] = s = new SeededRandom(StartState(Root, name));
            return s;
        }
    }

    /// <summary>Restarts one stream from <paramref name="seed"/> (a configured seed).</summary>
    public void Reseed(string name, int seed)
    {
        lock (gate) streams[name] = new SeededRandom(StartState(seed, name));
    }

    /// <summary>Drops every stream; each starts again from <paramref name="root"/> when next drawn.</summary>
    public void Reset(int root)
    {
        lock (gate)
        {
            Root = root;
            streams.Clear();
        }
    }

    /// <summary>The root and every stream's state, as one line ("root 7 ads 1a2b... brains 99ff...").</summary>
    public string Export()
    {
        lock (gate)
        {
            var sb = new StringBuilder("root ").Append(Root.ToString(CultureInfo.InvariantCulture));
            foreach (var (name, s) in streams) sb.Append(' ').Append(name).Append(' ').Append(s.State.ToString("x16", CultureInfo.InvariantCulture));
            return sb.ToString();
        }
    }

    /// <summary>Puts back what <see cref="Export"/> wrote; false (nothing changed) when it does not read.</summary>
    public bool Import(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts.Length % 2 != 0 || parts[0] != "root" || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int root))
            return false;
        var read = new List<(string, ulong)>();
        for (int i = 2; i < parts.Length; i += 2)
        {
            if (!ulong.TryParse(parts[i + 1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong state)) return false;
            read.Add((parts[i], state));
        }
        lock (gate)
        {
            Root = root;
            streams.Clear();
            foreach (var (name, state) in read) streams[name] = new SeededRandom(state);
        }
        return true;
    }

    static ulong StartState(int seed, string name)
    {
        ulong h = 14695981039346656037; // FNV-1a of the name: stable across processes, unlike string.GetHashCode
        foreach (char c in name) h = (h ^ c) * 1099511628211;
        return h ^ (uint)seed * 0x9E3779B97F4A7C15;
    }
}

/// <summary>A random source whose whole state is one number, so it can be kept and put back (splitmix64).</summary>
public sealed class SeededRandom(ulong state) : Random
{
    public ulong State { get; private set; } = state;

    ulong NextBits()
    {
        ulong z = State += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    public override int Next() => (int)(NextBits() >> 33);

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)((NextBits() >> 32) * (ulong)maxValue >> 32);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return (int)(minValue + (long)((NextBits() >> 32) * (ulong)((long)maxValue - minValue) >> 32));
    }

    public override long NextInt64() => (long)(NextBits() >> 1);

    public override long NextInt64(long maxValue) => NextInt64(0, maxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        ulong range = (ulong)(maxValue - minValue);
        return range == 0 ? minValue : minValue + (long)(NextBits() % range);
    }

    public override double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public override float NextSingle() => (NextBits() >> 40) * (1f / (1 << 24));

    protected override double Sample() => NextDouble();

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(NextBits() >> 56);
    }
}
