// The player's own HUD: a crosshair that turns red on an enemy, hit markers with a sound (a bigger red one
// for a kill), an arrow and an edge flash towards whoever just hurt the player, the ammunition count, and
// the warning over an enemy about to open fire. Built from UI widgets in code when none are authored; it
// only reads the characters' components and never changes them.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.ShooterKit;

public sealed class PlayerHud : Component
{
    public const float HitMarkerTime = 0.15f;
    public const float KillMarkerTime = 0.45f;
    public const float DamageIndicatorTime = 1f;

    public PlayerController? Player;
    public Color CrosshairColor = Color.White;
    public Color EnemyColor = new(0.96f, 0.3f, 0.3f);
    public float DamageRadius = 130f;

    /// <summary>Heard on every hit the player lands, and on a kill instead of it.</summary>
    public string HitSound = "hit_marker";
    public string KillSound = "kill_marker";

    /// <summary>A game with health marks of its own switches the kit's player bar off.</summary>
    public bool ShowPlayerBar = true;

    /// <summary>A game that marks every enemy in sight switches the bar over the aimed one off.</summary>
    public bool ShowTargetBar = true;

    /// <summary>Where the ammunition box sits: pixels from the lower-right corner to its lower-right corner, and its size.</summary>
    public Vector2 AmmoOffset = new(-30, 30);
    public Vector2 AmmoSize = new(220, 70);

    /// <summary>A rectangle of the game's HUD the ammunition box fills instead, so it takes part in the HUD's layout.</summary>
    public RectTransform? AmmoFrame;

    /// <summary>Thickness of the screen-edge damage flash, in pixels.</summary>
    public float EdgeFlashWidth = 36f;

    public Image[]? Crosshair;
    public Image[]? HitMarker;
    public Image? DamageArrow;
    /// <summary>Edge flashes, in the order top, right, bottom, left.</summary>
    public Image[]? DamageEdges;
    public Text? Ammo;
    public Text? WeaponName;
    /// <summary>The player's own health, bottom left.</summary>
    public HealthBar? PlayerBar;
    /// <summary>The health of the enemy under the crosshair, shown above it while aimed at.</summary>
    public HealthBar? TargetBar;
    Image? targetBack;

    static string[]? numbers;

    Canvas? crosshairCanvas;

    CharacterHealth? playerHealth;
    WeaponUser? user;
    AudioSource? audio;
    float hitUntil = -1;
    float damageUntil = -1;
    Vector3 damageFrom;

    public bool CrosshairOnEnemy { get; private set; }

    public bool HitMarkerShowing => (float)GameTime.Elapsed < hitUntil;

    /// <summary>The last hit killed its target.</summary>
    public bool LastHitKilled { get; private set; }

    /// <summary>Hits shown since the HUD started (each with its marker and sound).</summary>
    public int HitsShown { get; private set; }

    /// <summary>Which edge flashes now: 0 top, 1 right, 2 bottom, 3 left; -1 when none.</summary>
    public int FlashingEdge => DamageShowing ? EdgeOf(DamageAngle) : -1;

    /// <summary>The screen edge on the side of a direction given in degrees clockwise from straight ahead.</summary>
    public static int EdgeOf(float degrees)
    {
        float a = ((degrees % 360) + 360) % 360;
        return a < 45 || a >= 315 ? 0 : a < 135 ? 1 : a < 225 ? 2 : 3;
    }

    public bool DamageShowing => (float)GameTime.Elapsed < damageUntil;

    /// <summary>Where the last damage came from, in degrees clockwise from straight ahead of the view.</summary>
    public float DamageAngle { get; private set; }

    protected override void OnStart()
    {
        Player ??= SceneObject.FindComponent<PlayerController>();
        if (Crosshair == null) Build();
        audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        // The marker sounds are made now rather than at the first hit, which would allocate mid-fight.
        AudioClips.TryGet(HitSound, out _);
        AudioClips.TryGet(KillSound, out _);
        if (PlayerBar != null) PlayerBar.SceneObject.SetActive(ShowPlayerBar);
        if (TargetBar != null) TargetBar.SceneObject.SetActive(ShowTargetBar);
        Bind();
    }

    void Bind()
    {
        if (Player == null) return;
        var h = Player.SceneObject.GetComponent<CharacterHealth>();
        if (h != playerHealth)
        {
            if (playerHealth != null) playerHealth.Damaged -= OnDamaged;
            playerHealth = h;
            if (h != null) h.Damaged += OnDamaged;
        }
        var u = Player.Weapons;
        if (u != user)
        {
            if (user != null) user.HitCharacter -= OnHit;
            user = u;
            if (u != null) u.HitCharacter += OnHit;
        }
    }

    protected override void OnDestroyed()
    {
        if (playerHealth != null) playerHealth.Damaged -= OnDamaged;
        if (user != null) user.HitCharacter -= OnHit;
    }

    void OnDamaged(float amount, Vector3? from)
    {
        if (from == null || amount <= 0) return;
        damageFrom = from.Value;
        damageUntil = (float)GameTime.Elapsed + DamageIndicatorTime;
    }

    void OnHit(CharacterHealth target, bool killed)
    {
        hitUntil = (float)GameTime.Elapsed + (killed ? KillMarkerTime : HitMarkerTime);
        LastHitKilled = killed;
        HitsShown++;
        audio?.PlayOneShot(AudioClips.Get(killed ? KillSound : HitSound));
    }

    CanvasGroup? group;

    protected override void OnLateFrame()
    {
        // While the game stands still (pause, end panels) the HUD steps aside so the game's panels read.
        group ??= SceneObject.GetComponent<CanvasGroup>() ?? (crosshairCanvas?.SceneObject.GetComponent<CanvasGroup>() ?? crosshairCanvas?.SceneObject.AddComponent<CanvasGroup>());
        if (group != null) group.Alpha = GameTime.Scale > 0 ? 1 : 0;
        if (Player == null || Player.IsDestroyed) return;
        var view = Player.View;
        CrosshairOnEnemy = view?.AimEnemy != null;
        var tint = CrosshairOnEnemy ? EnemyColor : CrosshairColor;
        if (Crosshair != null)
            foreach (var c in Crosshair)
                if (c != null) c.Color = tint;
        bool hit = HitMarkerShowing;
        if (HitMarker != null)
            for (int i = 0; i < HitMarker.Length; i++)
            {
                var m = HitMarker[i];
                if (m == null) continue;
                // Shown and hidden by alpha: switching widgets on and off allocates.
                var c = LastHitKilled ? EnemyColor : Color.White;
                m.Color = new Color(c.R, c.G, c.B, hit ? 1 : 0);
                // A kill spreads the marker wider and thicker, so it reads apart from a hit by shape too.
                var rt = m.RectTransform;
                if (rt == null || i >= MarkerCorners.Length) continue;
                float k = LastHitKilled ? 1.8f : 1f;
                rt.AnchoredPosition = MarkerCorners[i] * k;
                rt.SizeDelta = new Vector2(5 * k, 5 * k);
            }
        UpdateDamage(view);
        UpdateAmmo();
        FollowAmmoFrame();
        if (PlayerBar != null) PlayerBar.Target = Player.SceneObject;
        if (TargetBar != null)
        {
            TargetBar.Target = view?.AimEnemy?.SceneObject;
            if (targetBack != null) targetBack.Color = new Color(0.05f, 0.05f, 0.08f, TargetBar.Target != null ? 0.7f : 0);
        }
    }

    void UpdateDamage(ThirdPersonCamera? view)
    {
        bool show = DamageShowing;
        if (show)
        {
            var fwd = view?.FlatForward ?? Flatten(Player!.Transform.Forward);
            var right = new Vector3(-fwd.Z, 0, fwd.X);
            var d = damageFrom - Player!.Transform.Position;
            d.Y = 0;
            DamageAngle = d.LengthSquared() < 1e-6f ? 0 : MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, fwd)) / Transform.Deg2Rad;
        }
        if (DamageEdges != null)
        {
            int edge = show ? EdgeOf(DamageAngle) : -1;
            float fade = show ? Math.Clamp((damageUntil - (float)GameTime.Elapsed) / DamageIndicatorTime, 0, 1) * 0.55f : 0;
            for (int i = 0; i < DamageEdges.Length; i++)
                if (DamageEdges[i] != null) DamageEdges[i].Color = new Color(EnemyColor.R, EnemyColor.G, EnemyColor.B, i == edge ? fade : 0);
        }
        if (DamageArrow == null) return;
        if (!show)
        {
            DamageArrow.Color = Color.Clear;
            return;
        }
        float a = DamageAngle * Transform.Deg2Rad;
        var rt = DamageArrow.RectTransform;
        if (rt != null) rt.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * DamageRadius;
        DamageArrow.Transform.LocalEulerAngles = new Vector3(0, 0, -DamageAngle);
        float left = (damageUntil - (float)GameTime.Elapsed) / DamageIndicatorTime;
        DamageArrow.Color = new Color(EnemyColor.R, EnemyColor.G, EnemyColor.B, Math.Clamp(left, 0, 1));
    }

    static Vector3 Flatten(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }

    void FollowAmmoFrame()
    {
        if (AmmoFrame == null || AmmoFrame.IsDestroyed || Ammo?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } box) return;
        var r = AmmoFrame.ScreenRect;
        float k = box.SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.OffsetMin = new Vector2(r.X, r.Y) / k;
        box.OffsetMax = new Vector2(r.X + r.Width, r.Y + r.Height) / k;
    }

    void UpdateAmmo()
    {
        var w = user?.Current;
        if (WeaponName != null) WeaponName.Value = w?.DisplayName ?? "";
        if (Ammo == null) return;
        Ammo.Value = w == null ? "" : user!.IsReloading ? "..." : Number(w.Rounds);
    }

    /// <summary>A cached decimal text for 0..999, so counting rounds allocates nothing.</summary>
    public static string Number(int n)
    {
        numbers ??= BuildNumbers();
        return (uint)n < (uint)numbers.Length ? numbers[n] : n < 0 ? "0" : "999";
    }

    static string[] BuildNumbers()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>Builds the default widgets on a canvas of their own.</summary>
    public void Build()
    {
        var canvas = SceneObject.GetComponent<Canvas>() ?? UIBuilder.CreateCanvas("PlayerHud", 5);
        crosshairCanvas = canvas;
        var centre = new Vector2(0.5f, 0.5f);
        Crosshair =
        [
            Bar(canvas, "Up", centre, new Vector2(0, 12), new Vector2(3, 12)),
            Bar(canvas, "Down", centre, new Vector2(0, -12), new Vector2(3, 12)),
            Bar(canvas, "Left", centre, new Vector2(-12, 0), new Vector2(12, 3)),
            Bar(canvas, "Right", centre, new Vector2(12, 0), new Vector2(12, 3)),
        ];
        HitMarker =
        [
            Bar(canvas, "HitUL", centre, MarkerCorners[0], new Vector2(5, 5)),
            Bar(canvas, "HitUR", centre, MarkerCorners[1], new Vector2(5, 5)),
            Bar(canvas, "HitDL", centre, MarkerCorners[2], new Vector2(5, 5)),
            Bar(canvas, "HitDR", centre, MarkerCorners[3], new Vector2(5, 5)),
        ];
        foreach (var m in HitMarker) m.Color = Color.Clear;
        DamageArrow = Bar(canvas, "DamageArrow", centre, new Vector2(0, DamageRadius), new Vector2(40, 10));
        DamageArrow.Color = Color.Clear;
        float e = EdgeFlashWidth;
        DamageEdges =
        [
            Edge(canvas, "EdgeTop", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -e), Vector2.Zero),
            Edge(canvas, "EdgeRight", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-e, 0), Vector2.Zero),
            Edge(canvas, "EdgeBottom", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, e)),
            Edge(canvas, "EdgeLeft", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(e, 0)),
        ];
        // A backing panel: white figures alone vanish over sand, snow and bright sky.
        var ammoBox = UIBuilder.Panel(canvas, "AmmoBox", new Vector2(1, 0), AmmoOffset, AmmoSize, AmmoBack);
        ammoBox.RaycastTarget = false;
        Ammo = Inset(UIBuilder.Label(ammoBox, "Ammo", "", UIBuilder.TitleSize, TextAlign.LowerRight, Color.White));
        WeaponName = Inset(UIBuilder.Label(ammoBox, "Weapon", "", UIBuilder.BodySize, TextAlign.UpperRight, Color.White));
        var healthBox = UIBuilder.Child(canvas, "HealthBox", Vector2.Zero, new Vector2(150, 40), new Vector2(260, 22));
        PlayerBar = HealthBar.Create(healthBox, new Vector2(260, 22), "PlayerHealth");
        PlayerBar.Target = Player?.SceneObject;
        var targetBox = UIBuilder.Child(canvas, "TargetBox", centre, new Vector2(0, 44), new Vector2(90, 8));
        TargetBar = HealthBar.Create(targetBox, new Vector2(90, 8), "TargetHealth");
        targetBack = TargetBar.SceneObject.GetComponent<Image>();
    }

    static readonly Color AmmoBack = new(0.06f, 0.11f, 0.19f, 0.72f);

    static Text Inset(Text t)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>()!;
        rt.OffsetMin = new Vector2(14, 6);
        rt.OffsetMax = new Vector2(-14, -4);
        return t;
    }

    static readonly Vector2[] MarkerCorners = [new(-9, 9), new(9, 9), new(-9, -9), new(9, -9)];

    static Image Edge(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        var img = obj.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Color = Color.Clear;
        return img;
    }

    static readonly Color WarningColor = new(1f, 0.85f, 0.1f);
    static readonly Color WarningRim = new(0.12f, 0.1f, 0.08f);
    static readonly Vector2 WarningBadge = new(26, 34);

    // Over every enemy that is about to fire, so a fight always warns before its first shot.
    protected override void OnOverlay(Overlay overlay)
    {
        var cam = Camera.Main;
        // Drawn over the canvases, so it bows out itself while a panel dims the game.
        if (cam == null || GameTime.Scale <= 0) return;
        var size = overlay.ScreenSize;
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
        {
            var brain = living[i].Object.GetComponent<EnemyBrain>();
            if (brain == null || !brain.Warning) continue;
            var p = cam.WorldToScreenPoint(brain.WarningPoint);
            if (p.Z <= 0) continue;
            // A dark-rimmed yellow badge: a far enemy is a few dozen pixels tall, the badge must still read.
            var at = new Vector2(p.X - WarningBadge.X * 0.5f, size.Y - p.Y - WarningBadge.Y * 0.5f);
            overlay.RoundedRect(at - new Vector2(2), WarningBadge + new Vector2(4), 8, WarningRim);
            overlay.RoundedRect(at, WarningBadge, 6, WarningColor);
            overlay.Label(at + new Vector2(WarningBadge.X * 0.5f - 5, 1), EnemyBrain.WarningText, 30, WarningRim);
        }
    }

    static Image Bar(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = UIBuilder.Child(parent, name, anchor, pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }
}
