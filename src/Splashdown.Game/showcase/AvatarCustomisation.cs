// The avatar tools: the avatar's texture is a rig of flat plates filmed live into a render texture, so
// recolouring a plate (skin palette) or swapping its image (eye textures) changes the avatar; a detail-level
// switch picks a body mesh by on-screen height; a baker copies a material and stamps a camera's image on it.
// No other component refers to these; they own only the materials and textures they make.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game.Showcase;

/// <summary>Builds the avatar's live texture and material once, and wires the plate rig's swappers and palette.</summary>
public sealed class AvatarEditor : Component
{
    public const string PlateRigName = "RenderPlates";
    public const int TextureWidth = 2048, TextureHeight = 1024;

    public bool AvatarInit;
    public SceneObject? renderPlate;
    public Material? avatarMat;
    public Camera? avatarCam;
    public TextureSwapper[] swappers = [];
    public List<SkinnedMeshRenderer> hairModels = [];
    public SkinColors? skincolors;

    RenderTexture? avatarRTD;

    /// <summary>The live avatar texture, once set up.</summary>
    public RenderTexture? AvatarTexture => avatarRTD;

    protected override void OnStart()
    {
        if (!AvatarInit) SetUp();
        AvatarInit = true;
    }

    void SetUp()
    {
        FindPlateRig(SceneObject);
        avatarRTD = new RenderTexture(TextureWidth, TextureHeight, "AvatarTexture", depthBits: 24);
        if (avatarMat != null) avatarMat = new Material(avatarMat);
        if (avatarCam != null) avatarCam.TargetTexture = avatarRTD;
        avatarMat?.SetTexture(Material.MainTextureProperty, avatarRTD);

        var root = Transform.Parent?.Parent?.SceneObject;
        var meshes = new List<SkinnedMeshRenderer>();
        if (root != null)
        {
            Log.Info(root.Name);
            root.GetComponentsInChildren(meshes);
            foreach (var m in meshes)
                // The avatar material's name holds the authored one ("Body" in "Body (Instance)").
                if (avatarMat != null && m.SharedMaterial != null && avatarMat.Name.Contains(m.SharedMaterial.Name, StringComparison.Ordinal))
                    m.SharedMaterial = avatarMat;
        }

        if (renderPlate != null)
        {
            var found = new List<TextureSwapper>();
            renderPlate.GetComponentsInChildren(found);
            swappers = [.. found];
            foreach (var s in swappers) s.Setup();
            skincolors = renderPlate.GetComponentInChildren<SkinColors>();
            skincolors?.Setup();
        }

        hairModels = [];
        foreach (var m in meshes)
            if (m.SceneObject.Name.Contains("hair", StringComparison.Ordinal)) hairModels.Add(m);
    }

    // Depth first over active objects: the last one of the name wins.
    void FindPlateRig(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.Name == PlateRigName) renderPlate = o;
        foreach (var child in o.Transform.Children) FindPlateRig(child.SceneObject);
    }
}

/// <summary>One swappable plate: lists the folder's TGA images and shows the selected one on the plate's own material.</summary>
public sealed class TextureSwapper : Component
{
    public const string DefaultFolder = "/textures/eyes/female/";

    public string dirPath = DefaultFolder;
    public MeshRenderer? mesh;
    public Material? mat;
    public int currentIndex;
    public int oldIndex;
    public string[] names = [];

    readonly Dictionary<string, Texture?> loaded = new(StringComparer.Ordinal);
    string folder = "";
    int shownIndex = -1;

    protected override void OnStart() => Setup();

    /// <summary>Lists the images and gives the plate its own material copy; running it again rebuilds both.</summary>
    public void Setup()
    {
        folder = Folder(dirPath);
        names = [];
        if (folder.Length > 0 && Directory.Exists(folder))
        {
            try
            {
                var files = Directory.GetFiles(folder, "*.tga");
                // The system's listing order differs between machines; sorted, a given index is the same image everywhere.
                Array.Sort(files, StringComparer.Ordinal);
                names = [.. files.Select(Path.GetFileName).OfType<string>()];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"TextureSwapper on {SceneObject.Name}: cannot list {dirPath}: {e.Message}");
            }
        }
        if (mesh?.SharedMaterial != null)
        {
            mat = new Material(mesh.SharedMaterial);
            mesh.SharedMaterial = mat;
        }
        shownIndex = -1;
        Show();
    }

    protected override void OnFrame()
    {
        if (currentIndex != oldIndex && (currentIndex < 0 || currentIndex >= names.Length)) currentIndex = oldIndex;
        if (currentIndex != shownIndex) Show();
    }

    // Puts the selected image on the plate; an unreadable file keeps what was shown, with one warning.
    void Show()
    {
        if (mat == null || currentIndex < 0 || currentIndex >= names.Length) return;
        shownIndex = currentIndex;
        var name = names[currentIndex];
        if (!loaded.TryGetValue(name, out var tex))
        {
            tex = TgaImage.Load(Path.Combine(folder, name), out var error);
            if (tex == null) Log.Warning($"TextureSwapper on {SceneObject.Name}: {dirPath}{name} not shown: {error}");
            loaded[name] = tex;
        }
        if (tex != null) mat.MainTexture = tex;
    }

    static string Folder(string dirPath)
    {
        var root = ContentLibrary.Current?.Root;
        if (root == null || string.IsNullOrEmpty(dirPath)) return "";
        return Path.Combine(root, dirPath.Trim('/', '\\'));
    }
}

/// <summary>Paints the skin and face plates with the shader and colour of the selected palette entry, every frame.</summary>
public sealed class SkinColors : Component
{
    public MeshRenderer? skinPlate;
    public MeshRenderer? facePlate;
    public Material[] skinColors = [];
    public int skinColorCurrentIndex;

    Material? skinMat;
    Material? faceMat;

    protected override void OnStart() => Setup();

    /// <summary>The skin plate gets its own copy; the face plate's material stays shared, so the colour reaches all its users.</summary>
    public void Setup()
    {
        if (skinPlate?.SharedMaterial != null)
        {
            skinMat = new Material(skinPlate.SharedMaterial);
            skinPlate.SharedMaterial = skinMat;
        }
        faceMat = facePlate?.SharedMaterial;
    }

    protected override void OnFrame()
    {
        skinMat = skinPlate?.SharedMaterial;
        faceMat = facePlate?.SharedMaterial;
        if ((uint)skinColorCurrentIndex >= (uint)skinColors.Length || skinColors[skinColorCurrentIndex] is not { } e) return;
        Paint(skinMat, e);
        Paint(faceMat, e);
    }

    static void Paint(Material? m, Material e)
    {
        if (m == null) return;
        m.Shader = e.Shader;
        if (m.Color != e.Color) m.Color = e.Color;
    }
}

/// <summary>Shows the first body whose threshold lies below the avatar's height on screen (a share of the screen height).</summary>
public sealed class AvatarLODSystem : Component
{
    public List<SkinnedMeshRenderer> bodies = [];
    public List<float> ratios = [];
    public float screenRatio;
    public int currentBodyIndex;

    protected override void OnStart() => currentBodyIndex = 0;

    protected override void OnFrame()
    {
        if (bodies.Count == 0 || bodies[0] == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var body = bodies[0];
        var pivot = body.Transform.Position;
        // The top of the box straight above the pivot: the avatar's height wherever it stands.
        var top = new Vector3(pivot.X, body.WorldBounds.Max.Y, pivot.Z);
        float topY = cam.WorldToScreenPoint(top).Y;
        float bottomY = cam.WorldToScreenPoint(pivot).Y;
        ShowFor(MathF.Abs(topY - bottomY) / Math.Max(1, Application.ScreenHeight));
    }

    /// <summary>Takes <paramref name="ratio"/> as the measured one and shows the first body whose threshold lies below it.</summary>
    public void ShowFor(float ratio)
    {
        screenRatio = ratio;
        for (int i = 0; i < bodies.Count && i < ratios.Count; i++)
        {
            if (!(ratios[i] < screenRatio)) continue;
            if ((uint)currentBodyIndex < (uint)bodies.Count && bodies[currentBodyIndex] != null) bodies[currentBodyIndex].Enabled = false;
            if (bodies[i] != null) bodies[i].Enabled = true;
            currentBodyIndex = i;
            break;
        }
    }
}

/// <summary>One detail level, for authoring; nothing reads it.</summary>
public sealed class LOD_Holder : Component
{
    public int level;
    public float ratio;
    public List<SkinnedMeshRenderer> models = [];
}

/// <summary>Copies a source's material onto its own renderer when created and, with <see cref="reInit"/>, bakes a camera's image into it.</summary>
public sealed class CreateTextureAndMaterial : Component
{
    public const int BlankSize = 2048;

    public SceneObject? source;
    public Camera? cam;
    public Texture? texture;
    public Material? newMat;
    public bool reInit;

    protected override void OnCreated()
    {
        var own = GetComponent<MeshRenderer>();
        if (own != null) own.SharedMaterial = null;
        var from = source?.GetComponent<MeshRenderer>()?.SharedMaterial;
        newMat = from != null ? new Material(from) : null;
        if (reInit)
        {
            var target = cam?.TargetTexture;
            if (cam != null && target != null)
            {
                // The window draws the camera once and reads the image back before its next frame.
                texture = Texture.Create(target.Width, target.Height, Color.Clear, "Baked");
                cam.CaptureInto(texture);
                newMat?.SetTexture(Material.MainTextureProperty, texture);
            }
        }
        else texture = Texture.Create(BlankSize, BlankSize, Color.Clear, "Blank");
        if (own != null && newMat != null) own.SharedMaterial = newMat;
    }
}
