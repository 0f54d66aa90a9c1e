// Reads the game's screenshots back for pixel checks: 8-bit RGB or RGBA, not interlaced (what the game
// writes). Decoded here with System.IO.Compression so the tests never call the graphics library themselves.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Splashdown.Window.Tests;

/// <summary>
/// Decodes a whole PNG in the constructor and then answers colour lookups from memory. The
/// constructor walks the chunks, joins the IDAT data, inflates it and passes each row through
/// Unfilter, which needs the row above already decoded. At then maps a bottom-up position onto the
/// top-down array. A wrong signature, a chunk that overruns the file or an unsupported format ends
/// in InvalidDataException.
/// </summary>
public sealed class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    readonly byte[] pixels; // RGBA rows, top row first
    readonly int channels;

    public Png(string path)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG");
        using var idat = new MemoryStream();
        int depth = 0, colour = -1, interlace = 0;
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC that is
        // stepped over, hence 12 plus the length per step.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"{path}: chunk {type} runs past the end");
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                Width = BinaryPrimitives.ReadInt32BigEndian(data);
                Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colour = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // The starting values, depth 0 and colour -1, make a file without an IHDR fail here too.
        if (depth != 8 || (colour != 2 && colour != 6) || interlace != 0)
            throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {depth}, colour type {colour}, interlace {interlace})");
        channels = colour == 6 ? 4 : 3;
        int stride = Width * channels;
        pixels = new byte[stride * Height];
        // The IDAT chunks form one zlib stream cut at arbitrary places, so they are joined first;
        // writing left the position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var prior = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < Height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(row);
            Unfilter(filter, row, prior, channels);
            row.CopyTo(pixels, y * stride);
            (prior, row) = (row, prior);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Works in place from left to right, so row[i - bpp] is already decoded. The cast wraps modulo
    /// 256: 250 + 10 gives 4.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] prior, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2, 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The colour at (x, y) with y counted up from the bottom, as the game's screen space.</summary>
    public Engine.Rendering.Color At(float x, float yUp)
    {
        // In a 720-row image, yUp 0 reads row 719 and yUp 719 reads row 0.
        int px = (int)x, py = Height - 1 - (int)yUp;
        if (px < 0 || px >= Width || py < 0 || py >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {yUp}) is outside the {Width}x{Height} image");
        int i = (py * Width + px) * channels;
        return Engine.Rendering.Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
    }
}
