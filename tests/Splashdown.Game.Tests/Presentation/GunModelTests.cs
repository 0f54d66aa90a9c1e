// The six gun models: each is its own shape, and every weapon a player carries in the levels wears the model of
// its own kind with the muzzle at the front of the barrel, where shots and the flash come from.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class GunModelTests : SaveFolderTest
{
    /// <summary>The model's extent in its own axes: x across, y up, z from the muzzle (-) to the back (+).</summary>
    static (Vector3 Min, Vector3 Max) Extent(SceneObject gun)
    {
        var renderers = new List<MeshRenderer>();
        gun.GetComponentsInChildren(renderers, includeInactive: true);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            Vector3 lo = r.Mesh!.BoundsMin, hi = r.Mesh.BoundsMax;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var local = gun.Transform.InverseTransformPoint(r.Transform.TransformPoint(corner));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_six_models_differ_in_shape_and_each_fits_its_length()
    {
        var shapes = new HashSet<(int, int, int)>();
        using var driver = ScriptedPlay.Start(1, opening: false);
        foreach (var kind in Enum.GetValues<WeaponType>())
        {
            var gun = new SceneObject(kind.ToString());
            var model = gun.AddComponent<GunModel>();
            model.kind = kind;
            model.length = 1f;
            model.Generate();
            var (min, max) = Extent(gun);
            Assert.InRange(min.Z, -0.55f, -0.48f); // the muzzle end
            Assert.InRange(max.Z, 0.45f, 0.55f);
            // Rounded to centimetres, the pieces and the bounding box tell the six apart.
            var size = max - min;
            Assert.True(shapes.Add((GunModel.PieceCount(kind), (int)MathF.Round(size.X * 100), (int)MathF.Round(size.Y * 100))), $"{kind} looks like another gun");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_carried_weapon_wears_its_own_model_with_the_muzzle_at_the_barrel_end(int level)
    {
        using var driver = ScriptedPlay.Start(level, opening: false);
        driver.RunFrames(2);
        var weapons = new List<Weapon>();
        SceneObject.FindWithTag("Player")!.GetComponentsInChildren(weapons, includeInactive: true);
        Assert.Equal(WeaponCatalog.Count, weapons.Count);
        foreach (var w in weapons)
        {
            var model = w.SceneObject.GetComponent<GunModel>();
            Assert.NotNull(model);
            Assert.Equal(w.SceneObject.Name, model.kind.ToString());
            var muzzle = w.SceneObject.Transform.Find("Muzzle");
            Assert.NotNull(muzzle);
            var (min, _) = Extent(w.SceneObject);
            Assert.InRange(muzzle.LocalPosition.Z - min.Z, -0.01f, 0.04f); // at the front, not inside the gun
        }
    }
}
