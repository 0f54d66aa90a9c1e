// Reusable objective pieces of the level content: each watches one condition and reports it once through
// its authored bindings (usually KeloDemo.TaskComplete or GameLoose). They decide nothing about the level
// and hold no level data; what they report to is authored. Frame ticks must not allocate.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>
/// Reports once when the level's kill count reaches <see cref="kills"/> (0: the level's whole enemy total).
/// Only counts while its object is on, so as a finish point it counts only in its objective's turn.
/// </summary>
public sealed class KillCountObjective : Component
{
    public int kills;
    public BindingList onDone = new();

    bool done;
    Level? level;

    protected override void OnStart() => level = SceneObject.FindComponent<Level>();

    protected override void OnFrame()
    {
        if (done) return;
        int needed = kills > 0 ? kills : level?.totalEnemy ?? 0;
        if (needed <= 0 || Level.killcount < needed) return;
        done = true;
        onDone.Invoke();
    }
}

/// <summary>
/// A point to hold: while the living player stands within <see cref="radius"/> the hold time adds up;
/// at <see cref="seconds"/> it reports once. Only counts while its object is on, so as a finish point it
/// runs only while it is the current objective.
/// </summary>
public sealed class HoldPointObjective : Component
{
    public float seconds = 10f;
    public float radius = 3f;

    /// <summary>Leaving the point starts the count again.</summary>
    public bool resetOnLeave;

    /// <summary>Optional: shows the whole seconds still to hold, through <see cref="statusFormat"/> ("{0}" is the number).</summary>
    public Text? status;
    public string statusFormat = "{0}";

    public BindingList onDone = new();

    public float Held { get; private set; }

    bool done;
    int shown = -1;
    string?[] texts = [];

    protected override void OnStart() => texts = SecondsTexts(status, statusFormat, seconds);

    protected override void OnFrame()
    {
        if (done) return;
        if (PlayerWithin(Transform.Position, radius)) Held += GameTime.DeltaTime;
        else if (resetOnLeave) Held = 0;
        ShowLeft(status, statusFormat, seconds - Held, ref shown, texts);
        if (Held < seconds) return;
        done = true;
        onDone.Invoke();
    }

    internal static bool PlayerWithin(Vector3 centre, float radius)
    {
        // An index loop: a foreach over the read-only list would box its enumerator every frame.
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            if (c.Side != Sides.Player || c.Health.IsDead || !c.Object.ActiveInHierarchy) continue;
            if (FlatDistanceSquared(c.Object.Transform.Position, centre) <= radius * radius) return true;
        }
        return false;
    }

    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    // Written only when the whole second changes, from texts made when the objective starts.
    internal static void ShowLeft(Text? text, string format, float left, ref int shown, string?[] texts)
    {
        if (text == null) return;
        int s = (int)MathF.Ceiling(MathF.Max(0, left));
        if (s == shown) return;
        shown = s;
        text.Value = s < texts.Length ? texts[s] ??= SecondsText(format, s) : SecondsText(format, s);
    }

    // One text for each whole second from 0 to the objective's length, so the ticking count makes none.
    internal static string?[] SecondsTexts(Text? text, string format, float seconds)
    {
        if (text == null || !float.IsFinite(seconds)) return [];
        var texts = new string?[Math.Clamp((int)MathF.Ceiling(seconds), 0, 3600) + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = SecondsText(format, i);
        return texts;
    }

    static string SecondsText(string format, int s) => string.Format(CultureInfo.InvariantCulture, format, s);
}

/// <summary>
/// A point to defend for <see cref="seconds"/>: enemies standing within <see cref="radius"/> for
/// <see cref="breachSeconds"/> in all take it. Survived, it reports <see cref="onDone"/>; taken,
/// <see cref="onBreached"/> (a scripted loss). Once.
/// </summary>
public sealed class DefendPointObjective : Component
{
    public float seconds = 30f;
    public float radius = 3f;

    /// <summary>An enemy running through on its way to the player does not take the point at once.</summary>
    public float breachSeconds = 2f;
    public Text? status;
    public string statusFormat = "{0}";
    public BindingList onDone = new();
    public BindingList onBreached = new();

    public float Elapsed { get; private set; }

    public float Occupied { get; private set; }

    bool over;
    int shown = -1;
    string?[] texts = [];

    protected override void OnStart() => texts = HoldPointObjective.SecondsTexts(status, statusFormat, seconds);

    protected override void OnFrame()
    {
        if (over || Kelo_GameController.success || Kelo_GameController.failed) return;
        float dt = GameTime.DeltaTime;
        if (EnemyWithin(Transform.Position, radius)) Occupied += dt;
        if (Occupied >= breachSeconds)
        {
            over = true;
            onBreached.Invoke();
            return;
        }
        Elapsed += dt;
        HoldPointObjective.ShowLeft(status, statusFormat, seconds - Elapsed, ref shown, texts);
        if (Elapsed < seconds) return;
        over = true;
        onDone.Invoke();
    }

    static bool EnemyWithin(Vector3 centre, float radius)
    {
        var living = CharacterRegistry.Living;
        for (int i = 0; i < living.Count; i++)
        {
            var c = living[i];
            if (c.Side != Sides.Enemy || c.Health.IsDead || !c.Object.ActiveInHierarchy) continue;
            if (HoldPointObjective.FlatDistanceSquared(c.Object.Transform.Position, centre) <= radius * radius) return true;
        }
        return false;
    }
}

/// <summary>
/// Enemies that come with an objective: switched on the first time its finish point is shown, that is when
/// its turn starts, and left on after. With the last enemies held back this way, the last kill cannot end a
/// level before the objectives that come before are done.
/// </summary>
public sealed class ObjectiveWave : Component
{
    public SceneObject[] wave = [];

    protected override void OnEnabled()
    {
        foreach (var o in wave) o?.SetActive(true);
    }
}
