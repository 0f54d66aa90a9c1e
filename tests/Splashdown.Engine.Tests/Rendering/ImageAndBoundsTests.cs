// TGA images through both row orders and packing and refused when damaged, pixel read-back order, the
// bounded capture queue, and a renderer's world box under rotation and scale.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Rendering;

/// <summary>
/// Checks image data and bounds without a window: TGA files encoded, decoded and refused, raw
/// pixels written into a texture, queued camera captures, and the world box of a turned and scaled
/// renderer. The image tests share Sample and the hand-written packed file, and Damaged breaks
/// copies of both. Pixel row 0 is the top row throughout, so data stored bottom row first has to be
/// turned over on the way in.
/// </summary>
public sealed class ImageAndBoundsTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Width and height differ and the coloured pixels are placed unevenly, so swapped axes or a
    /// mirrored row would show. The half-transparent green pixel makes sure alpha survives too.
    /// </summary>
    static Texture Sample()
    {
        var t = Texture.Create(3, 2, Color.Clear, "s");
        t.SetPixel(0, 0, new Color(1, 0, 0));
        t.SetPixel(2, 0, new Color(0, 1, 0, 0.5f));
        t.SetPixel(1, 1, new Color(0, 0, 1));
        t.Apply();
        return t;
    }

    [Fact]
    public void An_encoded_image_decodes_to_the_same_pixels()
    {
        var t = Sample();
        var back = TgaImage.Decode(TgaImage.Encode(t), "s", out var error);
        Assert.Equal("", error);
        Assert.Equal(t.Pixels, back!.Pixels);
    }

    // A 2x2 24-bit image stored bottom row first and packed: the run puts red in the bottom row.
    static readonly byte[] PackedBottomUp =
    [
        0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 24, 0,
        0x81, 0, 0, 255,          // two red pixels (BGR)
        0x01, 255, 0, 0, 0, 255, 0, // then blue, green unpacked
    ];

    [Fact]
    public void A_packed_bottom_up_image_reads_top_row_first()
    {
        var t = TgaImage.Decode(PackedBottomUp, "p", out var error)!;
        Assert.Equal("", error);
        Assert.Equal(new Color(0, 0, 1), t.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0), t.GetPixel(1, 0));
        Assert.Equal(new Color(1, 0, 0), t.GetPixel(0, 1));
        Assert.Equal(new Color(1, 0, 0), t.GetPixel(1, 1));
    }

    /// <summary>
    /// Each case spoils one thing in a copy of a good image, so the reason reported can only come
    /// from that change.
    /// </summary>
    public static TheoryData<byte[], string> Damaged()
    {
        var good = TgaImage.Encode(Sample());
        var cut = good[..^5];
        var huge = (byte[])good.Clone();
        // These four header bytes are the width and height, two bytes each, so both become 65,535.
        huge[12] = huge[13] = huge[14] = huge[15] = 0xff;
        var mapped = (byte[])good.Clone();
        mapped[1] = 1;
        var bits = (byte[])good.Clone();
        bits[16] = 16;
        // Dropping two bytes leaves the last unpacked pixel with one of its three, so the data
        // ends inside a packet.
        var packedCut = PackedBottomUp[..^2];
        return new()
        {
            { [], "shorter than a TGA header" },
            { cut, "cut short" },
            { huge, "out of range" },
            { mapped, "not true-colour" },
            { bits, "16 bits" },
            { packedCut, "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_image_is_refused_with_its_reason(byte[] data, string reason)
    {
        Assert.Null(TgaImage.Decode(data, "d", out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One by two pixels at four bytes each takes 8 bytes. The 1s come first and so belong to the
    /// bottom row, which is why Pixels[0] must be 2. Three bytes are refused for their length, but
    /// the render texture refuses even the right 8.
    /// </summary>
    [Fact]
    public void Pixels_read_back_bottom_row_first_land_top_row_first_and_a_wrong_size_is_refused()
    {
        var t = Texture.Create(1, 2, Color.Clear);
        int version = t.Version;
        Assert.True(t.SetPixels([1, 1, 1, 1, 2, 2, 2, 2], bottomRowFirst: true));
        Assert.Equal(2, t.Pixels![0]);
        Assert.True(t.Version > version);
        Assert.False(t.SetPixels([1, 2, 3]));
        Assert.False(new RenderTexture(1, 2).SetPixels(new byte[8]));
    }

    [Fact]
    public void Captures_need_a_target_and_never_pile_up_without_a_window()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        Assert.False(cam.CaptureInto(Texture.Create(2, 2, Color.Clear)));
        cam.TargetTexture = new RenderTexture(2, 2);
        // Requests beyond the limit still return true while the count stays at MaxPending, so true
        // does not promise that a capture will be delivered.
        for (int i = 0; i < CameraCaptures.MaxPending * 3; i++) Assert.True(cam.CaptureInto(Texture.Create(2, 2, Color.Clear)));
        Assert.Equal(CameraCaptures.MaxPending, CameraCaptures.Count);
        int taken = 0;
        CameraCaptures.Drain((_, _) => taken++);
        Assert.Equal((CameraCaptures.MaxPending, 0), (taken, CameraCaptures.Count));
    }

    /// <summary>
    /// The scale gives half sizes of 1, 2 and 0.5. A quarter turn about y swaps the first and last,
    /// leaving 0.5 along x and 1 along z, and the top is at 5 + 2 = 7.
    /// </summary>
    [Fact]
    public void A_renderers_world_box_follows_its_position_rotation_and_scale()
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "b", Color.White);
        o.Transform.Position = new(100, 5, -40);
        o.Transform.LocalScale = new(2, 4, 1);
        o.Transform.Rotation = Transform.FromEuler(new(0, 90, 0));
        var b = o.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(100f, b.Center.X, 4);
        Assert.Equal(7f, b.Max.Y, 4);
        Assert.Equal(0.5f, b.Extents.X, 4); // the depth of 1 now lies along x
        Assert.Equal(1f, b.Extents.Z, 4);
    }
}
