// Reads an animation state machine authored as JSON: parameters, pose clips (a named base clip with some
// parts held or keyed), states (one clip, or a clip per value of an int parameter) and transitions. Refuses a
// bad file with every reason listed, never a half-built machine and never a throw.
using System.Numerics;
using System.Text.Json;

namespace Splashdown.Engine.Animation;

/// <summary>
/// Turns JSON text into an AnimatorController in a single pass whose order matters: parameters,
/// clips, states, then transitions, so that a later section can look up what an earlier one
/// declared. Read drives the pass; ReadClip and Curve build authored clips, while Array, Str and
/// Vec check the shape of single values. Problems go into the caller's error list and reading
/// carries on, so one call can report several. The half-filled controller stays local until the end
/// and is handed out only if the call added no error.
/// </summary>
public static class AnimatorControllerReader
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The machine in <paramref name="json"/>, or null with the reasons in <paramref name="errors"/>. Clip names not
    /// authored in the file resolve through <paramref name="baseClips"/>.
    /// </summary>
    public static AnimatorController? Read(string json, string name, Func<string, AnimationClip?> baseClips, List<string> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            errors.Add($"not JSON: {e.Message}");
            return null;
        }
        // Elements are views into the document and die with it. What the controller keeps is taken
        // out as strings, floats and delegates over plain values, so it can outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add("the file is not an object");
                return null;
            }
            // The caller's list may already hold errors from elsewhere; only those added after
            // this point decide the result.
            int before = errors.Count;
            var c = new AnimatorController(name);
            // Kinds by name, kept beside the controller's own list so that duplicates, clipBy and
            // transition conditions can be checked by lookup.
            var kinds = new Dictionary<string, ParameterKind>(StringComparer.Ordinal);
            foreach (var p in Array(root, "parameters", errors))
            {
                string? pn = Str(p, "name", "parameter", errors);
                string? kind = Str(p, "kind", $"parameter {pn}", errors);
                // Str has already recorded the reason. Both names are read before this test, so an
                // empty object reports its missing name and its missing kind together.
                if (pn == null || kind == null) continue;
                if (!Enum.TryParse<ParameterKind>(kind, false, out var k)) errors.Add($"parameter {pn}: unknown kind \"{kind}\"");
                else if (!kinds.TryAdd(pn, k)) errors.Add($"parameter {pn} is declared twice");
                else c.Parameter(pn, k, p.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0);
            }

            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var clipsEl) && clipsEl.ValueKind == JsonValueKind.Object)
                foreach (var ce in clipsEl.EnumerateObject())
                {
                    // A clip's base is looked up through baseClips alone, so a clip cannot build
                    // on another one authored here, and their order does not matter.
                    var clip = ReadClip(ce.Name, ce.Value, baseClips, errors);
                    if (clip != null) clips[ce.Name] = clip;
                }
            // Clips authored in the file win over base clips of the same name. A miss is recorded
            // here, so callers may go on with the null: the error already ensures that the
            // controller is not returned.
            AnimationClip? Clip(string clipName, string where)
            {
                var found = clips.TryGetValue(clipName, out var own) ? own : baseClips(clipName);
                if (found == null) errors.Add($"{where}: unknown clip \"{clipName}\"");
                return found;
            }

            foreach (var s in Array(root, "states", errors))
            {
                string? sn = Str(s, "name", "state", errors);
                if (sn == null) continue;
                if (c.FindState(sn) != null)
                {
                    errors.Add($"state {sn} is declared twice");
                    continue;
                }
                // A state without a clip member is allowed and gets null; only a name that
                // resolves to nothing is an error.
                var clip = s.TryGetProperty("clip", out var cl) && cl.ValueKind == JsonValueKind.String ? Clip(cl.GetString()!, $"state {sn}") : null;
                var state = c.AddState(sn, clip);
                if (s.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number) state.Speed = sp.GetSingle();
                if (s.TryGetProperty("clipBy", out var by))
                {
                    string? param = Str(by, "parameter", $"state {sn} clipBy", errors);
                    if (param != null && (!kinds.TryGetValue(param, out var pk) || pk != ParameterKind.Int))
                        errors.Add($"state {sn}: clipBy needs an Int parameter, \"{param}\" is not one");
                    state.ClipParameter = param;
                    // Choices keep their order in the file. A name that fails is left out of the
                    // list, but its error discards the controller, so no shortened list gets out.
                    foreach (var choice in Array(by, "clips", errors))
                        if (choice.ValueKind == JsonValueKind.String && Clip(choice.GetString()!, $"state {sn}") is { } chosen) state.ClipChoices.Add(chosen);
                        else if (choice.ValueKind != JsonValueKind.String) errors.Add($"state {sn}: clipBy clips must be names");
                }
            }
            if (root.TryGetProperty("default", out var def) && def.ValueKind == JsonValueKind.String)
            {
                // AddState made the first state the default; a name given here replaces it, and
                // without one the first state stays.
                c.DefaultState = c.FindState(def.GetString()!);
                if (c.DefaultState == null) errors.Add($"default state \"{def.GetString()}\" is not a state");
            }

            foreach (var t in Array(root, "transitions", errors))
            {
                string? from = Str(t, "from", "transition", errors);
                string? to = Str(t, "to", $"transition from {from}", errors);
                if (from == null || to == null) continue;
                string where = $"transition {from} -> {to}";
                var toState = c.FindState(to);
                // "*" stands for any state, so null has two meanings until the check below drops
                // the unknown names. After that, null means any state only.
                var fromState = from == "*" ? null : c.FindState(from);
                if (toState == null) errors.Add($"{where}: no state \"{to}\"");
                if (from != "*" && fromState == null) errors.Add($"{where}: no state \"{from}\"");
                if (toState == null || (from != "*" && fromState == null)) continue;
                float blend = t.TryGetProperty("blend", out var bl) && bl.ValueKind == JsonValueKind.Number ? bl.GetSingle() : 0.15f;
                var tr = fromState == null ? c.AddAnyStateTransition(toState, blend) : c.AddTransition(fromState, toState, blend);
                if (t.TryGetProperty("exitTime", out var ex) && ex.ValueKind == JsonValueKind.Number) tr.ExitTime = ex.GetSingle();
                if (t.TryGetProperty("toSelf", out var ts)) tr.CanTransitionToSelf = ts.ValueKind == JsonValueKind.True;
                // A transition with no "when" member gets no conditions and raises no error.
                foreach (var cond in Array(t, "when", errors))
                {
                    // ["Death", "Equals", 1] or ["Idling", "If"]
                    if (cond.ValueKind != JsonValueKind.Array || cond.GetArrayLength() < 2 || cond[0].ValueKind != JsonValueKind.String || cond[1].ValueKind != JsonValueKind.String)
                    {
                        errors.Add($"{where}: a condition is [parameter, mode, value]");
                        continue;
                    }
                    string param = cond[0].GetString()!;
                    if (!kinds.ContainsKey(param)) errors.Add($"{where}: no parameter \"{param}\"");
                    if (!Enum.TryParse<ConditionMode>(cond[1].GetString(), false, out var mode)) errors.Add($"{where}: unknown condition \"{cond[1].GetString()}\"");
                    // The threshold is optional: ["Death", "Equals", 1] gives 1, ["Idling", "If"]
                    // gives 0.
                    float value = cond.GetArrayLength() > 2 && cond[2].ValueKind == JsonValueKind.Number ? cond[2].GetSingle() : 0;
                    // Added even after an error above, which is harmless because the controller is
                    // then dropped.
                    tr.When(param, mode, value);
                }
            }
            if (c.States.Count == 0) errors.Add("no states");
            return errors.Count == before ? c : null;
        }
    }

    // A clip: a base clip's channels with some parts replaced, each held ([pitch, yaw, roll]) or keyed
    // ([[time, pitch, yaw, roll], ...], time 0..1, linear between keys).
    static AnimationClip? ReadClip(string name, JsonElement e, Func<string, AnimationClip?> baseClips, List<string> errors)
    {
        AnimationClip? source = null;
        if (e.TryGetProperty("base", out var b) && b.ValueKind == JsonValueKind.String)
        {
            source = baseClips(b.GetString()!);
            if (source == null)
            {
                errors.Add($"clip {name}: unknown base clip \"{b.GetString()}\"");
                return null;
            }
        }
        // The file's own length comes first, then the base clip's, then 1.
        float length = e.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : source?.Length ?? 1f;
        // Only a literal false turns looping off; with no member the base decides, and without a
        // base the clip loops.
        bool loop = e.TryGetProperty("loop", out var lp) ? lp.ValueKind != JsonValueKind.False : source?.Loop ?? true;
        var clip = new AnimationClip(name, length, loop) { RootVelocity = source?.RootVelocity ?? Vector3.Zero };
        if (e.TryGetProperty("rootVelocity", out var rv) && Vec(rv) is { } v) clip.RootVelocity = v;
        // Replacement curves are gathered before any channel is added, so that the base's channels
        // for those parts can be skipped below.
        var own = new Dictionary<string, Func<float, PartPose>>(StringComparer.Ordinal);
        if (e.TryGetProperty("parts", out var parts) && parts.ValueKind == JsonValueKind.Object)
            foreach (var part in parts.EnumerateObject())
            {
                var curve = Curve(part.Value);
                if (curve == null) errors.Add($"clip {name}: part {part.Name} is [pitch, yaw, roll] or a list of [time, pitch, yaw, roll]");
                else own[part.Name] = curve;
            }
        if (source != null)
        {
            // Untouched parts share the base clip's curve delegates. A part in own is passed over
            // here and posed from own afterwards, so it does not get both curves.
            foreach (var ch in source.Channels)
                if (!own.ContainsKey(ch.Part)) clip.Pose(ch.Part, ch.Curve);
            foreach (var ev in source.Events) clip.Event(ev.NormalizedTime, ev.Name, ev.Argument);
        }
        foreach (var (part, curve) in own) clip.Pose(part, curve);
        return clip;
    }

    /// <summary>
    /// Returns null for any malformed shape and leaves the message to ReadClip, which knows the
    /// clip and part names.
    /// </summary>
    static Func<float, PartPose>? Curve(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) return null;
        // The first element tells the two forms apart: a number means one held pose, anything else
        // is read as a list of keys.
        if (e[0].ValueKind == JsonValueKind.Number)
        {
            if (Vec(e) is not { } held) return null;
            // Built once and captured, so a held part returns the same pose at any time without
            // recomputing it.
            var pose = PartPose.Turn(held.X, held.Y, held.Z);
            return _ => pose;
        }
        var keys = new List<(float T, Vector3 Euler)>();
        foreach (var k in e.EnumerateArray())
        {
            // One bad key rejects the whole part rather than leaving a gap in its motion.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4) return null;
            var n = new float[4];
            for (int i = 0; i < 4; i++)
            {
                if (k[i].ValueKind != JsonValueKind.Number) return null;
                n[i] = k[i].GetSingle();
            }
            // Times outside 0..1 are pulled to the nearer end, so a key at 1.2 lands on 1.
            keys.Add((Math.Clamp(n[0], 0, 1), new Vector3(n[1], n[2], n[3])));
        }
        // The search below takes the first key at or after t, which is only right when times
        // ascend; the file may list them in any order.
        keys.Sort((a, b2) => a.T.CompareTo(b2.T));
        var ks = keys.ToArray();
        // Holds the first key's angles before it and the last key's after it, with no wrap from
        // last to first. A single key therefore acts as a held pose.
        return t =>
        {
            if (t <= ks[0].T) return PartPose.Turn(ks[0].Euler.X, ks[0].Euler.Y, ks[0].Euler.Z);
            for (int i = 1; i < ks.Length; i++)
                if (t <= ks[i].T)
                {
                    float span = ks[i].T - ks[i - 1].T;
                    // Earlier keys were ruled out, so t lies between these two. With keys at 0.2
                    // and 0.6, t = 0.3 gives 0.1 / 0.4 = 0.25, and a pitch going from 10 to 30
                    // reads 15. Angles are blended one by one as plain numbers, not along the
                    // shortest rotation.
                    var a = Vector3.Lerp(ks[i - 1].Euler, ks[i].Euler, span <= 0 ? 1 : (t - ks[i - 1].T) / span);
                    return PartPose.Turn(a.X, a.Y, a.Z);
                }
            var last = ks[^1].Euler;
            return PartPose.Turn(last.X, last.Y, last.Z);
        };
    }

    static Vector3? Vec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return null;
        // The finite test matters because a JSON number too large for a float reads as infinity.
        for (int i = 0; i < 3; i++)
            if (e[i].ValueKind != JsonValueKind.Number || !float.IsFinite(e[i].GetSingle())) return null;
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    /// <summary>
    /// A missing member counts as an empty list, which makes these sections optional. One of the
    /// wrong kind is reported and also yields an empty list, so the caller's loop needs no special
    /// case.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement e, string member, List<string> errors)
    {
        if (!e.TryGetProperty(member, out var a)) return [];
        if (a.ValueKind == JsonValueKind.Array) return a.EnumerateArray().ToArray();
        errors.Add($"\"{member}\" must be a list");
        return [];
    }

    static string? Str(JsonElement e, string member, string where, List<string> errors)
    {
        // The object test must come first, because TryGetProperty throws on other kinds and list
        // items can be anything. An empty string is refused like a missing one.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0)
            return v.GetString();
        errors.Add($"{where}: \"{member}\" must be a name");
        return null;
    }
}
