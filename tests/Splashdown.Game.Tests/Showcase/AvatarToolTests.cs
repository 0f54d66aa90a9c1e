// The avatar tools on small hand-built avatars: set-up wiring, the material-name and hair rules, the
// detail-level scan and its measurement away from the origin, the eye swapper's folder and index guard,
// the palette, and the material baker.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Showcase;
using Xunit;

namespace Splashdown.Game.Tests.Showcase;

/// <summary>
/// Checks the avatar showcase components by building small object trees in a headless host and
/// reading their public fields after a frame or two. The host has the content library mounted on a
/// temporary folder, so image files written under that folder are what the eye swapper finds.
/// Helpers build the objects and leave them unstarted; a test finishes setting fields first,
/// because set-up happens inside the first RunFrames call. The two baker tests run no frames and
/// rely on activating the object instead. Captured log lines serve as evidence too, so the
/// constructor clears them.
/// </summary>
public sealed class AvatarToolTests : IDisposable
{
    /// <summary>
    /// Stays the first field: initialisers run in textual order and before the constructor, so the
    /// fresh state is in place before the host is built or the log is touched.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly string root = Path.Combine(Path.GetTempPath(), "avatar-tools-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;

    /// <summary>
    /// The screen size and the log are set before the host exists. ContentLibrary(root) makes the
    /// temporary folder the base for content paths such as "/eyes/".
    /// </summary>
    public AvatarToolTests()
    {
        Directory.CreateDirectory(root);
        Log.ToConsole = false;
        Log.ClearCaptured();
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        host = new HeadlessHost(modules: [new ContentLibrary(root)]);
    }

    /// <summary>
    /// The host goes first, so that it is finished with the folder before the folder and its
    /// contents are deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Puts the object in the host's active scene, at the root unless a parent is given. The parent
    /// decides what a search through the avatar's tree can reach.
    /// </summary>
    SceneObject Obj(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, host.Runtime.Scenes.Active);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Each call makes a new Material, so two renderers share one only where a test assigns it. T
    /// picks between a character mesh (SkinnedMeshRenderer) and a plain one, a difference the tools
    /// act on.
    /// </summary>
    static T Mesh<T>(SceneObject o, string material) where T : MeshRenderer, new()
    {
        var r = o.AddComponent<T>();
        // The type name is qualified because plain Mesh in an expression here would mean this
        // generic method.
        r.Mesh = Engine.Rendering.Mesh.Primitive(PrimitiveType.Box);
        r.SharedMaterial = new Material(name: material);
        return r;
    }

    // avatar / tools / editor / RenderPlates, the layout the editor expects.
    (SceneObject Avatar, AvatarEditor Editor, Camera Cam) Avatar(string avatarMaterial = "AvatarSkin")
    {
        var avatar = Obj("Avatar");
        var tools = Obj("Tools", avatar);
        var editorObj = Obj("Editor", tools);
        var cam = Obj("PlateCam", editorObj).AddComponent<Camera>();
        var editor = editorObj.AddComponent<AvatarEditor>();
        editor.avatarMat = new Material(name: avatarMaterial);
        editor.avatarCam = cam;
        return (avatar, editor, cam);
    }

    [Fact]
    public void Set_up_films_the_plates_into_a_2048_by_1024_texture_on_a_copy_of_the_avatar_material()
    {
        // No frame has run yet, so avatarMat is still the authored material. Keeping a reference
        // to it lets the test show later that set-up replaced it with a copy.
        var (avatar, editor, cam) = Avatar();
        var authored = editor.avatarMat;
        var plates = Obj("RenderPlates", editor.SceneObject);
        var swapperPlate = Mesh<MeshRenderer>(Obj("Eyes", plates), "EyePlate");
        var swapper = swapperPlate.SceneObject.AddComponent<TextureSwapper>();
        swapper.mesh = swapperPlate;
        var colors = plates.AddComponent<SkinColors>();
        host.RunFrames(1);

        var rt = editor.AvatarTexture!;
        Assert.Equal((2048, 1024, 24), (rt.Width, rt.Height, rt.DepthBits));
        Assert.Same(rt, cam.TargetTexture);
        Assert.NotSame(authored, editor.avatarMat);
        Assert.Same(rt, editor.avatarMat!.GetTexture("_MainTex"));
        Assert.Same(plates, editor.renderPlate);
        Assert.Equal([swapper], editor.swappers);
        Assert.Same(colors, editor.skincolors);
        Assert.True(editor.AvatarInit);
        Assert.True(Log.Contains(LogLevel.Info, avatar.Name));
    }

    /// <summary>
    /// With AvatarInit set before the first frame, set-up is skipped: no texture is made, the
    /// camera keeps no target and the authored material stays in place, even after a second frame.
    /// </summary>
    [Fact]
    public void Set_up_already_done_wires_nothing()
    {
        var (_, editor, cam) = Avatar();
        var authored = editor.avatarMat;
        editor.AvatarInit = true;
        host.RunFrames(2);
        Assert.Null(editor.AvatarTexture);
        Assert.Null(cam.TargetTexture);
        Assert.Same(authored, editor.avatarMat);
    }

    /// <summary>
    /// The walk under the editor meets first, Deeper, second and then Sibling. Both rigs match by
    /// name and the later match replaces the earlier one, so the nested rig wins.
    /// </summary>
    [Fact]
    public void Of_two_plate_rigs_the_later_one_in_depth_first_order_is_used()
    {
        var (_, editor, _) = Avatar();
        var first = Obj("RenderPlates", editor.SceneObject);
        var nested = Obj("Deeper", first);
        var second = Obj("RenderPlates", nested);
        Obj("Sibling", editor.SceneObject);
        host.RunFrames(1);
        Assert.Same(second, editor.renderPlate);
    }

    [Theory]
    [InlineData("AvatarSkin", true)]      // the copy is "AvatarSkin (Instance)"
    [InlineData("Avatar", true)]          // the name with its end cut off
    [InlineData("AvatarSkin2", false)]    // something appended
    [InlineData("Shirt", false)]
    public void A_body_mesh_gets_the_avatar_material_when_its_material_name_lies_within_the_avatars(string meshMaterial, bool gets)
    {
        // The body and the prop carry the same material name, so only the kind of renderer can
        // explain a difference between them. The body is compared with editor.avatarMat after
        // set-up, which is the copy.
        var (avatar, editor, _) = Avatar("AvatarSkin");
        var body = Mesh<SkinnedMeshRenderer>(Obj("Body", avatar), meshMaterial);
        var prop = Mesh<MeshRenderer>(Obj("Prop", avatar), meshMaterial);
        var before = prop.SharedMaterial;
        host.RunFrames(1);
        Assert.Equal(gets, ReferenceEquals(body.SharedMaterial, editor.avatarMat));
        Assert.Same(before, prop.SharedMaterial); // only character meshes
    }

    /// <summary>
    /// Five candidates, two matches: "Hair_Long" fails on its capital, hair_Off is inactive, and
    /// hair_prop is not a skinned mesh. The match may lie anywhere in the name and at any depth, as
    /// longhairTail under Head shows.
    /// </summary>
    [Fact]
    public void Hair_is_every_character_mesh_with_hair_in_its_name_exactly_in_that_case()
    {
        var (avatar, editor, _) = Avatar();
        var bob = Mesh<SkinnedMeshRenderer>(Obj("hair_Bob", avatar), "m");
        Mesh<SkinnedMeshRenderer>(Obj("Hair_Long", avatar), "m");
        var inner = Mesh<SkinnedMeshRenderer>(Obj("longhairTail", Obj("Head", avatar)), "m");
        var off = Mesh<SkinnedMeshRenderer>(Obj("hair_Off", avatar), "m");
        off.SceneObject.SetActive(false);
        Mesh<MeshRenderer>(Obj("hair_prop", avatar), "m");
        host.RunFrames(1);
        Assert.Equal([bob, inner], editor.hairModels);
    }

    // A camera 10 units in front of the avatar: a box of height H fills H / (20 tan 30°) of the screen.
    (AvatarLODSystem Lod, List<SkinnedMeshRenderer> Bodies) LodRig(Vector3 at, float height)
    {
        var cam = Obj("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 60;
        // At distance 10 with a 60 degree field of view the visible height is 2 x 10 x tan 30°,
        // about 11.55 units. The camera moves along with the avatar, so the same height gives the
        // same ratio at any position.
        cam.Transform.Position = at + new Vector3(0, 0, 10);
        cam.Transform.LookAt(at);
        var avatar = Obj("Avatar");
        avatar.Transform.Position = at;
        var bodies = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var b = Obj("Body" + i, avatar);
            var r = Mesh<SkinnedMeshRenderer>(b, "m");
            // The unit box stood on the pivot and stretched to the avatar's height.
            b.Transform.LocalScale = new Vector3(0.5f, height, 0.3f);
            b.Transform.LocalPosition = Vector3.Zero;
            // Replaces the centred box with one whose base is on the pivot, so scaling by height
            // stretches it from 0 up to height instead of half below the pivot.
            r.Mesh = Feet;
            r.Enabled = i == 0;
            bodies.Add(r);
        }
        var lod = avatar.AddComponent<AvatarLODSystem>();
        lod.bodies = bodies;
        // Thresholds pair with bodies by index and run from large to small, as the search takes
        // the first one that lies below the ratio.
        lod.ratios = [0.5f, 0.25f, 0.1f];
        return (lod, bodies);
    }

    /// <summary>
    /// Built once and shared by the rigs of this class's tests, which set scale on the transform
    /// and leave the mesh as it is.
    /// </summary>
    static readonly Engine.Rendering.Mesh Feet = MakeFeet();

    static Engine.Rendering.Mesh MakeFeet()
    {
        var b = new MeshBuilder();
        // Centred at height 0.5 with size 1, the box spans 0 to 1 in height.
        b.AddBox(new Vector3(0, 0.5f, 0), Vector3.One);
        return b.ToMesh("Feet");
    }

    static bool[] Shown(List<SkinnedMeshRenderer> bodies) => [.. bodies.Select(b => b.Enabled)];

    /// <summary>
    /// For 0.3, the threshold 0.5 is not below it but 0.25 is, so body 1 shows. For 0.25 the search
    /// passes on to 0.1, body 2. For 0.9 the first threshold already matches.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.05f, 0)]  // no threshold below: nothing changes
    [InlineData(0.25f, 2)]  // strictly below: 0.25 is not below 0.25
    [InlineData(0.9f, 0)]
    public void The_first_body_whose_threshold_lies_below_the_ratio_is_shown(float ratio, int shown)
    {
        var (lod, bodies) = LodRig(Vector3.Zero, 1.8f);
        host.RunFrames(1);
        // The frame just run has measured the avatar itself: 1.8 / 11.55 is about 0.156, which
        // selects body 2. Index and visibility go back to body 0 so that the result comes from
        // ShowFor alone, above all in the case where nothing should change.
        lod.currentBodyIndex = 0;
        foreach (var b in bodies) b.Enabled = b == bodies[0];
        lod.ShowFor(ratio);
        Assert.Equal(shown, lod.currentBodyIndex);
        Assert.Equal([.. Enumerable.Range(0, 3).Select(i => i == shown)], Shown(bodies));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(500f, 0f, -300f)]
    [InlineData(-2000f, 40f, 7000f)]
    public void The_measured_ratio_is_the_avatars_real_height_on_screen_wherever_it_stands(float x, float y, float z)
    {
        var (lod, bodies) = LodRig(new Vector3(x, y, z), 4.0f);
        host.RunFrames(1);
        float expected = 4.0f / (20f * MathF.Tan(30f * MathF.PI / 180f)); // 0.346
        Assert.Equal(expected, lod.screenRatio, 3);
        Assert.Equal([false, true, false], Shown(bodies)); // 0.5 > 0.346 > 0.25
    }

    /// <summary>
    /// The scene has no camera and the component gets no bodies. Two frames must pass without an
    /// exception and leave index and ratio at zero.
    /// </summary>
    [Fact]
    public void No_bodies_or_no_camera_do_nothing()
    {
        var avatar = Obj("Avatar");
        var lod = avatar.AddComponent<AvatarLODSystem>();
        host.RunFrames(2);
        Assert.Equal(0, lod.currentBodyIndex);
        Assert.Equal(0f, lod.screenRatio);
    }

    TextureSwapper Swapper(string dir, params string[] files)
    {
        // The slashes are trimmed because Path.Combine drops the root when its second part begins
        // with a slash.
        var folder = Path.Combine(root, dir.Trim('/'));
        Directory.CreateDirectory(folder);
        // Each file gets valid TGA bytes whatever its extension, so notes.txt is left out for its
        // name and not for its content. The red value follows the name's length.
        foreach (var f in files)
            File.WriteAllBytes(Path.Combine(folder, f), TgaImage.Encode(Texture.Create(4, 2, new Color(0.1f * f.Length, 0.5f, 0.2f), f)));
        var plate = Mesh<MeshRenderer>(Obj("EyePlate"), "Eyes");
        var s = plate.SceneObject.AddComponent<TextureSwapper>();
        s.mesh = plate;
        s.dirPath = dir;
        return s;
    }

    /// <summary>
    /// With three images the valid indexes are 0 to 2. Both 3 and -1 fall back to 0 instead of to
    /// the nearest end, and 2 is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void The_swapper_keeps_the_selected_index_within_its_list(int chosen, int kept)
    {
        var s = Swapper("/eyes/", "b.tga", "a.tga", "c.tga", "notes.txt");
        host.RunFrames(1);
        // The files were written as b, a, c, so this also fixes the sorted order that the indexes
        // depend on.
        Assert.Equal(["a.tga", "b.tga", "c.tga"], s.names);
        s.currentIndex = chosen;
        host.RunFrames(1);
        Assert.Equal(kept, s.currentIndex);
        Assert.Equal(0, s.oldIndex);
        // The selection shows: the plate's own material carries the chosen image.
        Assert.Equal(Path.GetFileNameWithoutExtension(s.names[kept]), s.mat!.MainTexture!.Name);
        Assert.Same(s.mat, s.mesh!.SharedMaterial);
    }

    /// <summary>
    /// The path is changed before the first frame, so the missing folder is the one read. With an
    /// empty list even index 1 is out of range and goes back to 0.
    /// </summary>
    [Fact]
    public void A_missing_folder_gives_no_names_and_every_other_index_returns()
    {
        var s = Swapper("/eyes/");
        s.dirPath = "/nowhere/";
        host.RunFrames(1);
        Assert.Empty(s.names);
        s.currentIndex = 1;
        host.RunFrames(1);
        Assert.Equal(0, s.currentIndex);
    }

    [Fact]
    public void A_damaged_image_is_not_shown_and_says_so_once()
    {
        var s = Swapper("/eyes/", "a.tga");
        // Three bytes are too few for a TGA header. Sorted after a.tga, the file sits at index 1.
        File.WriteAllBytes(Path.Combine(root, "eyes", "b.tga"), [1, 2, 3]);
        host.RunFrames(1);
        var good = s.mat!.MainTexture;
        s.currentIndex = 1;
        // Three frames on the same bad selection: the last good image stays on the plate, and
        // Assert.Single fails if the load is retried and reported on each frame.
        host.RunFrames(3);
        Assert.Same(good, s.mat.MainTexture);
        Assert.Single(Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains("b.tga", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each plate's material starts out shared with a second renderer, which tells painting a copy
    /// from painting the shared material. The skin's other user must stay white, while the face's
    /// other user must turn dark.
    /// </summary>
    [Fact]
    public void The_palette_paints_the_skin_copy_and_the_shared_face_material()
    {
        var skin = Mesh<MeshRenderer>(Obj("Skin"), "Skin");
        var otherSkinUser = Mesh<MeshRenderer>(Obj("Other"), "x");
        otherSkinUser.SharedMaterial = skin.SharedMaterial;
        var face = Mesh<MeshRenderer>(Obj("Face"), "Face");
        var faceUser = Mesh<MeshRenderer>(Obj("Lips"), "x");
        faceUser.SharedMaterial = face.SharedMaterial;
        var colors = Obj("Plates").AddComponent<SkinColors>();
        colors.skinPlate = skin;
        colors.facePlate = face;
        var dark = new Color(0.3f, 0.2f, 0.1f);
        colors.skinColors = [new Material("Unlit") { Color = Color.White }, new Material("Unlit") { Color = dark }];
        colors.skinColorCurrentIndex = 1;
        host.RunFrames(1);
        Assert.Equal((dark, "Unlit"), (skin.SharedMaterial!.Color, skin.SharedMaterial.Shader));
        Assert.Equal(dark, faceUser.SharedMaterial!.Color);      // shared: the face's users follow
        Assert.Equal(Color.White, otherSkinUser.SharedMaterial!.Color); // copied: the skin's old users do not

        // The palette has two entries, so 5 is out of range. Black is put on the skin first
        // because a stray repaint would otherwise go unnoticed.
        colors.skinColorCurrentIndex = 5;
        skin.SharedMaterial.Color = Color.Black;
        host.RunFrames(1);
        Assert.Equal(Color.Black, skin.SharedMaterial.Color);
    }

    [Fact]
    public void The_baker_without_re_init_shows_a_copy_of_the_source_material_and_makes_a_blank_texture()
    {
        var picture = Texture.Create(2, 2, Color.White, "Picture");
        var source = Mesh<MeshRenderer>(Obj("Source"), "Look");
        source.SharedMaterial!.MainTexture = picture;
        var target = Obj("Card");
        var own = Mesh<MeshRenderer>(target, "Old");
        target.SetActive(false); // authored values are in place before it is created, as when a scene loads
        var made = target.AddComponent<CreateTextureAndMaterial>();
        made.source = source.SceneObject;
        // Activation runs the set-up at once, so the results can be read without a frame. The card
        // then has a copy of the source's material that still points to the same picture object.
        target.SetActive(true);
        Assert.NotSame(source.SharedMaterial, own.SharedMaterial);
        Assert.Same(made.newMat, own.SharedMaterial);
        Assert.Same(picture, own.SharedMaterial!.MainTexture);
        Assert.Equal((2048, 2048), (made.texture!.Width, made.texture.Height));
    }

    /// <summary>
    /// The texture takes its 64 by 32 size from the camera's target instead of the 2048 square made
    /// without reInit, and it becomes the card's main texture.
    /// </summary>
    [Fact]
    public void The_baker_with_re_init_asks_for_one_image_of_its_camera_on_a_texture_of_the_target_size()
    {
        var cam = Obj("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(64, 32);
        var source = Mesh<MeshRenderer>(Obj("Source"), "Look");
        var card = Obj("Card");
        var own = Mesh<MeshRenderer>(card, "Old");
        int before = CameraCaptures.Count;
        card.SetActive(false);
        var bake = card.AddComponent<CreateTextureAndMaterial>();
        bake.source = source.SceneObject;
        bake.cam = cam;
        bake.reInit = true;
        card.SetActive(true);
        Assert.Equal((64, 32), (bake.texture!.Width, bake.texture.Height));
        Assert.Same(bake.texture, own.SharedMaterial!.MainTexture);
        // The request count is compared with the one read before, as it need not start at zero.
        // The queue is capped: if it was already full, the count stays at MaxPending.
        Assert.Equal(Math.Min(before + 1, CameraCaptures.MaxPending), CameraCaptures.Count);
    }
}
