// Reads and writes TGA images: true-colour, 24 or 32 bits, plain or run-length packed, either row order.
// Small generated textures ship in this format. A damaged file is refused with a reason, never a throw.
using System.Buffers.Binary;

namespace Splashdown.Engine.Rendering;

public static class TgaImage
{
    /// <summary>Larger images are refused: a damaged header must not ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>The texture in <paramref name="data"/>, or null with <paramref name="error"/> saying why.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, string name, out string error)
    {
        error = "";
        if (data.Length < 18) return Fail("shorter than a TGA header", out error);
        int idLength = data[0], colorMapType = data[1], type = data[2];
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data[12..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]);
        int bpp = data[16], descriptor = data[17];
        if (colorMapType != 0 || (type != 2 && type != 10)) return Fail($"image type {type} is not true-colour", out error);
        if (bpp != 24 && bpp != 32) return Fail($"{bpp} bits a pixel is not supported", out error);
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide) return Fail($"size {width}x{height} is out of range", out error);
        int bytes = bpp / 8;
        var src = data[(18 + idLength)..];
        var pixels = new byte[width * height * 4];
        int count = width * height, at = 0, read = 0;
        while (at < count)
        {
            int run = 1;
            bool packed = false;
            if (type == 10)
            {
                if (read >= src.Length) return Fail("cut short", out error);
                int head = src[read++];
                run = (head & 0x7f) + 1;
                packed = (head & 0x80) != 0;
            }
            for (int k = 0; k < run && at < count; k++, at++)
            {
                if (!packed || k == 0)
                {
                    if (read + bytes > src.Length) return Fail("cut short", out error);
                    read += bytes;
                }
                int p = read - bytes;
                // Rows are stored bottom first unless the descriptor's top-origin bit is set.
                int x = at % width, y = at / width;
                int row = (descriptor & 0x20) != 0 ? y : height - 1 - y;
                int o = (row * width + x) * 4;
                pixels[o] = src[p + 2];
                pixels[o + 1] = src[p + 1];
                pixels[o + 2] = src[p];
                pixels[o + 3] = bytes == 4 ? src[p + 3] : (byte)255;
            }
        }
        var t = new Texture(width, height, name);
        t.SetPixels(pixels);
        return t;
    }

    /// <summary>Reads a file; null with a reason when it cannot be read or decoded.</summary>
    public static Texture? Load(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail("no such file", out error);
            if (info.Length > 18 + 255 + (long)MaxSide * MaxSide * 4 * 2) return Fail("file is too large", out error);
            return Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message, out error);
        }
    }

    /// <summary>The texture as an uncompressed 32-bit TGA, top row first.</summary>
    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        var data = new byte[18 + w * h * 4];
        data[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(12), (ushort)w);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(14), (ushort)h);
        data[16] = 32;
        data[17] = 0x28; // top origin, 8 alpha bits
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = texture.GetPixel(x, y);
                int o = 18 + (y * w + x) * 4;
                data[o] = ToByte(c.B);
                data[o + 1] = ToByte(c.G);
                data[o + 2] = ToByte(c.R);
                data[o + 3] = ToByte(c.A);
            }
        return data;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Texture? Fail(string why, out string error)
    {
        error = why;
        return null;
    }
}
