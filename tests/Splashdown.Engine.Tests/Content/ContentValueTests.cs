// Every kind of authored value lands in its field exactly; objects keep name, tag, layer, active and transform.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Content;

/// <summary>
/// Loads authored scenes and compares the resulting objects and fields with the written values. The
/// first test sends one large scene through FxAll, which has a field for each kind of value, and
/// then checks the settings of the objects themselves. The second runs a scene in a HeadlessHost,
/// since enabled and active states matter once the scene wakes. The third checks the parts a
/// generator makes from its fields.
/// </summary>
public sealed class ContentValueTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The comment line and the trailing commas are part of the test, so tidying them away loses
    /// coverage. 9000000000 does not fit in an int and 255 is the largest byte, so a wrong number
    /// type on the way would show.
    /// </summary>
    const string AllKinds = """
        // comments and trailing commas are allowed
        {
          "objects": [
            {
              "name": "Holder", "tag": "Player", "layer": 5, "active": false,
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, },
              "components": [
                { "FxAll": {
                    "Int": -7, "Long": 9000000000, "Byte": 255, "Float": 0.25, "Double": 1e-10, "Bool": true,
                    "Text": null, "Mode": "Fast", "Flags": "A|C",
                    "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Rot": [30, 0, 0],
                    "Tint": "#ff800040", "Tint2": [0.5, 0.25, 1],
                    "Ints": [3, 1, 2], "Names": ["a", "b"],
                    "Entries": [ { "Name": "Rex", "Speed": 80, "PlayerObject": "./Model", "Inner": { "Spot": "/Holder/Model" } } ],
                    "Single": { "Speed": 5 },
                    "Pair": { "A": 4, "B": 0.5 },
                    "Maybe": null,
                    "Sprite": "coin", "Sprites": ["a", "b"],
                    "Object": "./Model", "Spot": "/Holder/Model", "Target": "./Model",
                  } },
              ],
              "children": [ { "name": "Model", "transform": { "scale": [1, 2, 3] }, "components": [ { "FxTarget": {} } ] } ],
            },
          ],
        }
        """;

    [Fact]
    public void Every_value_kind_reaches_its_field()
    {
        fx.Scene("All", AllKinds);
        var (scene, errors) = fx.Load("All");
        Assert.Empty(errors);

        var holder = scene.FindPath("/Holder")!;
        var model = holder.Find("Model")!;
        var c = holder.GetComponent<FxAll>()!;
        Assert.Equal((-7, 9000000000L, (byte)255, 0.25f, 1e-10, true), (c.Int, c.Long, c.Byte, c.Float, c.Double, c.Bool));
        Assert.Null(c.Text);
        Assert.Equal(FxMode.Fast, c.Mode);
        Assert.Equal(FxFlags.A | FxFlags.C, c.Flags);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (c.V2, c.V3, c.V4));
        // Compared to three decimals because the angle is turned into a rotation and back, which
        // can cost a little precision.
        Assert.Equal(30f, Transform.ToEuler(c.Rot).X, 3);
        // The pairs are red, green, blue, alpha: ff is 255, 80 is 128, 00 is 0 and 40 is 64, each
        // divided by 255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 64 / 255f), c.Tint);
        // Three numbers leave alpha out, and it becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), c.Tint2);
        Assert.Equal([3, 1, 2], c.Ints);
        Assert.Equal(["a", "b"], c.Names);
        var entry = Assert.Single(c.Entries);
        Assert.Equal(("Rex", 80), (entry.Name, entry.Speed));
        // "./Model" is written inside a list entry but still starts from Holder, the object that
        // owns the component.
        Assert.Same(model, entry.PlayerObject);
        Assert.Same(model.Transform, entry.Inner.Spot);
        Assert.Equal(7f, entry.Inner.Weight); // untouched record fields keep their defaults
        Assert.Equal(("", 5), (c.Single.Name, c.Single.Speed));
        Assert.Equal((4, 0.5f), (c.Pair.A, c.Pair.B));
        Assert.Null(c.Maybe);
        Assert.Equal("coin", c.Sprite!.Name);
        Assert.Equal(["a", "b"], c.Sprites.Select(s => s.Name));
        // The same object is named three times, and the field's type decides what is stored: the
        // object, its transform or its FxTarget.
        Assert.Same(model, c.Object);
        Assert.Same(model.Transform, c.Spot);
        Assert.Same(model.GetComponent<FxTarget>(), c.Target);

        Assert.Equal(("Player", 5, false), (holder.Tag, holder.Layer, holder.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);
        // A single number scales all three axes, so 2 becomes (2, 2, 2); the child's list sets
        // each axis by itself.
        Assert.Equal(new Vector3(2), holder.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), model.Transform.LocalScale);
        // Model's JSON sets neither tag nor active, so these are defaults. ActiveSelf stays true
        // under an inactive parent because it is the object's own switch.
        Assert.Equal(("Untagged", true), (model.Tag, model.ActiveSelf));
    }

    [Fact]
    public void A_disabled_component_and_an_inactive_object_stay_so_when_the_scene_wakes()
    {
        fx.Scene("S", """
            { "objects": [
              { "name": "A", "components": [ { "FxTarget": { "$enabled": false } } ] },
              { "name": "B", "active": false, "children": [ { "name": "C" } ] }
            ] }
            """);
        using var host = new Splashdown.Engine.Hosting.HeadlessHost(modules: [fx.Library()]);
        host.Runtime.Scenes.Load("S");
        // The loaded scene becomes the active one during a step, so Active must be read after
        // this.
        host.Step();
        var scene = host.Runtime.Scenes.Active;
        Assert.False(scene.FindPath("/A")!.GetComponent<FxTarget>()!.Enabled);
        Assert.True(scene.FindPath("/A")!.ActiveInHierarchy);
        // C sets nothing itself; it is inactive only because its parent B is.
        Assert.False(scene.FindPath("/B/C")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_generator_builds_its_parts_from_its_fields()
    {
        fx.Scene("G", """{ "objects": [ { "name": "Fence", "components": [ { "FxFence": { "Posts": 3, "Spacing": 2 } } ] } ] }""");
        var (scene, errors) = fx.Load("G");
        Assert.Empty(errors);
        var fence = scene.FindPath("/Fence")!;
        Assert.Equal(["Post0", "Post1", "Post2"], fence.Transform.Children.Select(c => c.SceneObject.Name));
        // Post2 has index 2, and 2 × a spacing of 2 puts it at 4 along X.
        Assert.Equal(new Vector3(4, 0, 0), fence.Find("Post2")!.Transform.LocalPosition);
        // The posts must hang under the fence and not become roots of the scene.
        Assert.Single(scene.Roots);
    }
}
