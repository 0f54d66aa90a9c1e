// A soft dark disc on the ground under a character or prop: the contact shadow that seats it in the
// world. One textured quad per object, drawn unlit: the sun's shadow map replaces it near the camera, and it
// stays beyond the map's reach and with shadows switched off, where it is the cheaper of the two.
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game;

public sealed class ContactShadow : Generator
{
    public const string PartName = "ContactShadow";

    /// <summary>Radius of the disc in metres.</summary>
    public float radius = 0.5f;

    /// <summary>Width over depth: long props (sandbags) cast long shadows.</summary>
    public float aspect = 1f;

    /// <summary>Height of this object's origin above the ground (props are placed by their centre).</summary>
    public float ground;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float strength = 0.35f;

    // Just above the ground so the disc never fights the floor's own faces for depth.
    const float Lift = 0.03f;

    static Texture? disc { get => RunShadows.Of.disc; set => RunShadows.Of.disc = value; }
    static Dictionary<float, Material> Materials => RunShadows.Of.Materials;

    public override void Generate()
    {
        if (SceneObject.Find(PartName) != null) return;
        var part = CreatePart(PartName);
        part.Transform.LocalPosition = new Vector3(0, Lift - ground, 0);
        // The plane primitive is 10 m across.
        float s = Math.Max(0.05f, radius) / 5f;
        part.Transform.LocalScale = new Vector3(s * Math.Clamp(aspect, 0.1f, 10f), 1, s);
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Plane);
        r.CastShadows = false;
        r.ShadowStandIn = true;
        float a = Math.Clamp(strength, 0, 1);
        if (!Materials.TryGetValue(a, out var m))
        {
            m = new Material("Unlit", "ContactShadow") { Color = new Color(0.05f, 0.08f, 0.12f, a), MainTexture = Disc() };
            m.SetFloat("_Cutoff", 0.02f);
            Materials[a] = m;
        }
        r.SharedMaterial = m;
    }

    static Texture Disc()
    {
        if (disc != null) return disc;
        const int n = 64;
        var t = Texture.Create(n, n, Color.Clear, "ContactShadow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float fall = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, Color.White.WithAlpha(fall * fall * (3 - 2 * fall)));
            }
        t.Apply();
        return disc = t;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunShadows
    {
        public static RunShadows Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunShadows>();

        public Texture? disc;
        public readonly Dictionary<float, Material> Materials = [];
    }
}
