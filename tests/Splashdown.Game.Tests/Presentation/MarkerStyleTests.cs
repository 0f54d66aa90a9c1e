// The colour-blind marker palette: the setting restyles every marker of a running level (the minimap's dots,
// the enemies' bars and edge arrows, the objective pointer) with colours that stay apart under the common
// colour blindnesses and a shape for each kind, and the setting going off brings the authored look back.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Game.Tests.Gameplay;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class MarkerStyleTests : SaveFolderTest
{
    sealed class ShapeRecorder : Overlay
    {
        public int Triangles, Rects;
        public readonly List<Color> TriangleColours = [];

        public override Vector2 ScreenSize => new(Application.ScreenWidth, Application.ScreenHeight);

        public override void Label(Vector2 topLeft, string text, float size, Color color) { }

        public override void Rect(Vector2 topLeft, Vector2 size, Color color) => Rects++;

        public override void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            Triangles++;
            TriangleColours.Add(color);
        }
    }

    [Fact]
    public void The_setting_restyles_every_marker_with_colours_and_shapes_and_going_off_brings_the_usual_look_back()
    {
        try
        {
            using var driver = ScriptedPlay.Start(1, opening: false, width: 1280, height: 720);
            var markers = driver.Get("/Canvas/EnemyMarkers").GetComponent<EnemyDisplayManager>()!;
            Assert.True(driver.RunUntil(() => markers.BarCount + markers.ArrowCount >= 2, 10), "enemies are marked");
            var bars = new List<HealthBar>();
            markers.SceneObject.GetComponentsInChildren(bars, includeInactive: true);
            var arrows = markers.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<HealthBar>() == null).ToList();
            Assert.NotEmpty(arrows);
            var usualArrow = arrows[0].GetComponent<Image>()!.Color;
            var bar = bars[0];
            var (usualFull, usualLow) = (bar.Full, bar.Low);
            var diamond = driver.Get("/Canvas/ObjectivePointer/Marker").GetComponent<Image>()!;
            var usualDiamond = diamond.Color;

            UserSettings.Set(UserSetting.ColourBlindMarkers, true);
            driver.RunFrames(2);
            foreach (var hb in bars)
            {
                Assert.Equal(MarkerStyle.SafeEnemy, hb.Full);
                Assert.Equal(MarkerStyle.SafeEnemy, hb.Low); // a weak enemy's bar never turns the objective's colour
                Assert.True(hb.SceneObject.Find("Tag")!.ActiveSelf, "the bar carries the enemy's arrow-head tag");
            }
            foreach (var a in arrows) Assert.Equal(MarkerStyle.SafeEnemy.WithAlpha(usualArrow.A), a.GetComponent<Image>()!.Color);
            Assert.Equal(MarkerStyle.SafeObjective.WithAlpha(usualDiamond.A), diamond.Color);
            var map = SceneObject.FindComponent<Minimap>()!;
            Assert.Equal(MapShape.Circle, map.PlayerShape);
            foreach (var m in MinimapMarker.All)
                if (m.GetComponent<Actor>()!.Side != Sides.Player) Assert.Equal((MapShape.Triangle, MarkerStyle.SafeEnemy), (m.Shape, m.Color));

            // Drawn: every enemy the map shows is a triangle of the enemy's colour.
            var drawn = new ShapeRecorder();
            driver.Runtime.DrawOverlays(drawn);
            Assert.True(map.DrawnMarkers > 0);
            Assert.Equal(map.DrawnMarkers, drawn.TriangleColours.Count(c => c.R == MarkerStyle.SafeEnemy.R && c.G == MarkerStyle.SafeEnemy.G));

            UserSettings.Set(UserSetting.ColourBlindMarkers, false);
            driver.RunFrames(2);
            Assert.Equal((usualFull, usualLow), (bar.Full, bar.Low));
            Assert.False(bar.SceneObject.Find("Tag")!.ActiveSelf);
            Assert.Equal(usualDiamond, diamond.Color);
            Assert.Equal(MapShape.Square, map.PlayerShape);
            Assert.All(MinimapMarker.All, m => Assert.Equal(MapShape.Square, m.Shape));
            var usual = new ShapeRecorder();
            driver.Runtime.DrawOverlays(usual);
            Assert.Equal(0, usual.Triangles);
        }
        finally
        {
            ProcessState.Reset();
        }
    }

    // Normal vision and full protanopia, deuteranopia and tritanopia (Machado, Oliveira and Fernandes 2009):
    // the three kinds stay well apart from each other, and the minimap's flat dots from its ground (the
    // sprites over the scene have a dark rim of their own).
    public static TheoryData<string> Visions => ["normal", "protanopia", "deuteranopia", "tritanopia"];

    [Theory]
    [MemberData(nameof(Visions))]
    public void The_colour_blind_palette_stays_apart_under_each_kind_of_colour_blindness(string vision)
    {
        var m = Machado[vision];
        var kinds = new[] { ("enemy", MarkerStyle.SafeEnemy), ("player", MarkerStyle.SafePlayer), ("objective", MarkerStyle.SafeObjective) };
        var ground = new Color(0.05f, 0.08f, 0.12f); // the minimap's
        for (int i = 0; i < kinds.Length; i++)
        {
            for (int j = i + 1; j < kinds.Length; j++)
            {
                float d = DeltaE(Seen(kinds[i].Item2, m), Seen(kinds[j].Item2, m));
                Assert.True(d >= 45, $"{vision}: {kinds[i].Item1} and {kinds[j].Item1} are {d:0} apart");
            }
            if (kinds[i].Item1 == "objective") continue; // not on the map
            float g = DeltaE(Seen(kinds[i].Item2, m), Seen(ground, m));
            Assert.True(g >= 40, $"{vision}: the {kinds[i].Item1} dot is only {g:0} from the minimap's ground");
        }
    }

    static readonly Dictionary<string, float[]> Machado = new()
    {
        ["normal"] = [1, 0, 0, 0, 1, 0, 0, 0, 1],
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    };

    // The colour as that eye sees it, in linear light.
    static Vector3 Seen(Color c, float[] m)
    {
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        return Vector3.Clamp(new Vector3(
            m[0] * l.X + m[1] * l.Y + m[2] * l.Z,
            m[3] * l.X + m[4] * l.Y + m[5] * l.Z,
            m[6] * l.X + m[7] * l.Y + m[8] * l.Z), Vector3.Zero, Vector3.One);
    }

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    // CIE76 distance in L*a*b* (D65).
    static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(a), Lab(b));

    static Vector3 Lab(Vector3 rgb)
    {
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
