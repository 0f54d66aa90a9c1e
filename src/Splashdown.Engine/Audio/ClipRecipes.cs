// The engine's stock sounds, each a small recipe over the synth blocks: weapons, impacts, interface and
// outcome stings; a game adds its own (AudioClips.AddRecipe). Deterministic (fixed seeds); no files, no devices.
using static Splashdown.Engine.Audio.Synth;

namespace Splashdown.Engine.Audio;

/// <summary>
/// Maps sound names to builders that synthesize samples on demand and hands the result out as an
/// AudioClip. Build looks the name up, runs its delegate and wraps the returned array with the
/// recipe's rate and loop flag. The stock builders sum Tone and Noise layers into a fresh buffer,
/// then Normalize it and finally fade its Edges. The recipe table is shared, mutable state, so its
/// readers and AddRecipe lock it. Aliases is plain data that these methods don't consult, so a
/// caller has to translate an alias before asking for a clip.
/// </summary>
internal static class ClipRecipes
{
    /// <summary>
    /// Rate must be the rate the delegate synthesizes at, since the samples carry no rate of their
    /// own; the stock builders use SfxRate in both places.
    /// </summary>
    readonly record struct Recipe(int Rate, bool Loop, Func<float[]> Build);

    /// <summary>
    /// Doubles as the lock object. Names match case-sensitively, and the delegates don't run until
    /// Build asks for them.
    /// </summary>
    static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        ["shot_pistol"] = new(SfxRate, false, () => Gunshot(0.28f, crack: 0.9f, body: 0.7f, bodyHz: 160, tail: 0.08f, bright: 6000, seed: 11)),
        ["shot_smg"] = new(SfxRate, false, () => Gunshot(0.14f, crack: 0.8f, body: 0.45f, bodyHz: 210, tail: 0.04f, bright: 7500, seed: 12)),
        ["shot_rifle"] = new(SfxRate, false, () => Gunshot(0.42f, crack: 1f, body: 0.8f, bodyHz: 120, tail: 0.14f, bright: 8000, seed: 13)),
        ["shot_shotgun"] = new(SfxRate, false, () => Gunshot(0.65f, crack: 0.7f, body: 1f, bodyHz: 85, tail: 0.22f, bright: 3500, seed: 14)),
        ["shot_sniper"] = new(SfxRate, false, () => Gunshot(1.1f, crack: 1f, body: 0.9f, bodyHz: 95, tail: 0.4f, bright: 9000, seed: 15)),
        ["shot_launcher"] = new(SfxRate, false, Launcher),
        ["explosion"] = new(SfxRate, false, Explosion),
        ["impact"] = new(SfxRate, false, Impact),
        ["click"] = new(SfxRate, false, Click),
        ["hover"] = new(SfxRate, false, Hover),
        ["success"] = new(SfxRate, false, Success),
        ["failure"] = new(SfxRate, false, Failure),
        ["countdown_beep"] = new(SfxRate, false, () => Beep(0.16f)),
        ["countdown"] = new(SfxRate, true, () => CountdownLoop()),
        ["coin"] = new(SfxRate, false, Coin),
        ["hit"] = new(SfxRate, false, Hit),
        ["hit_marker"] = new(SfxRate, false, HitMarker),
        ["kill_marker"] = new(SfxRate, false, KillMarker),
        ["footstep"] = new(SfxRate, false, Footstep),
    };

    /// <summary>Other names content may use for the same sounds.</summary>
    public static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["shot"] = "shot_pistol",
        ["beep"] = "countdown_beep",
        ["pain"] = "hit",
    };

    public static IEnumerable<string> Names
    {
        get
        {
            // Copies the keys while the lock is held, so a caller can go on enumerating while
            // AddRecipe changes the table.
            lock (Recipes) return [.. Recipes.Keys];
        }
    }

    public static bool Has(string name)
    {
        // Exact recipe names count, not aliases: with the stock table "countdown_beep" is found
        // and "beep" is not.
        lock (Recipes) return Recipes.ContainsKey(name);
    }

    /// <summary>Adds a recipe under <paramref name="name"/>; the same name again replaces it.</summary>
    public static void AddRecipe(string name, int rate, bool loop, Func<float[]> build)
    {
        // Stores the delegate without running it, so a failing builder shows up in Build. Clips
        // built earlier keep their samples.
        lock (Recipes) Recipes[name] = new(rate, loop, build);
    }

    /// <summary>
    /// Throws KeyNotFoundException for an unknown name, so check Has first. Each call runs the
    /// builder again; nothing is cached here.
    /// </summary>
    public static AudioClip Build(string name)
    {
        Recipe r;
        // The recipe is copied out under the lock and synthesized after it is released, so a long
        // sound doesn't hold up other lookups.
        lock (Recipes) r = Recipes[name];
        return new AudioClip(name, r.Rate, r.Build(), r.Loop);
    }

    // ---- weapons ----

    static float[] Gunshot(float length, float crack, float body, float bodyHz, float tail, float bright, uint seed)
    {
        const int r = SfxRate;
        var b = Buffer(r, length);
        // The low-pass glides from bright down to 60% of it, 6000 to 3600 Hz for the pistol.
        Noise(b, r, 0, 0.012f, crack, 0.0003f, 0.004f, bright, bright * 0.6f, seed, highpass: 1500); // the crack
        // The offset seed gives this layer a different noise sequence from the crack. tail is the
        // decay constant: the level falls to about 37% after that many seconds.
        Noise(b, r, 0, length, body * 0.9f, 0.001f, tail, bright * 0.5f, 300, seed + 100); // the blast and its tail
        // Capped at the buffer length because Add cuts a note at the buffer's end, losing its
        // closing ramp; the 0.14 s smg needs this. Pitch drops to 35%, 160 to 56 Hz for the
        // pistol.
        var thump = new Tone(Wave.Sine, 0, Math.Min(length, 0.25f), bodyHz, body * 0.6f) { F1 = bodyHz * 0.35f, Decay = 0.05f };
        Add(b, r, thump);
        var mech = new Tone(Wave.Square, 0.004f, 0.03f, 2400, 0.05f) { F1 = 1800, Decay = 0.008f, Cutoff = 5000 }; // the action
        Add(b, r, mech);
        // Normalizing makes crack and body set the balance between layers, not the loudness.
        // Fading afterwards can lower samples but not push them past the peak.
        return Edges(Normalize(b, 0.95f), r);
    }

    static float[] Launcher()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.7f);
        Add(b, r, new Tone(Wave.Sine, 0, 0.35f, 110, 1f) { F1 = 40, Decay = 0.12f }); // the whoomp
        // The cutoff rises here, so the hiss brightens as it fades.
        Noise(b, r, 0, 0.7f, 0.6f, 0.03f, 0.25f, 2500, 5000, 21, highpass: 800); // rocket hiss
        Noise(b, r, 0, 0.05f, 0.5f, 0.001f, 0.015f, 3000, 1000, 22);
        return Edges(Normalize(b, 0.92f), r);
    }

    static float[] Explosion()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.8f);
        Noise(b, r, 0, 0.04f, 1f, 0.0005f, 0.012f, 9000, 3000, 31, highpass: 500);
        // An amplitude above 1 is fine while mixing, as Normalize rescales the sum.
        Noise(b, r, 0, 1.8f, 1.4f, 0.004f, 0.45f, 2200, 120, 32); // rumble closing down
        Noise(b, r, 0.05f, 1.2f, 0.4f, 0.05f, 0.25f, 5000, 600, 33, highpass: 1200); // debris
        Add(b, r, new Tone(Wave.Sine, 0, 0.9f, 70, 0.9f) { F1 = 28, Decay = 0.3f });
        // The rumble is still faintly present at 1.8 s, so it gets a longer fade than the default
        // 0.01 s.
        return Edges(Normalize(b, 0.97f), r, fadeOut: 0.05f);
    }

    static float[] Impact()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.16f);
        Add(b, r, new Tone(Wave.Sine, 0, 0.12f, 260, 0.8f) { F1 = 90, Decay = 0.03f });
        Noise(b, r, 0, 0.06f, 0.8f, 0.0005f, 0.012f, 6000, 2000, 41, highpass: 700);
        return Edges(Normalize(b, 0.85f), r);
    }

    // ---- interface ----

    static float[] Click()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.05f);
        Add(b, r, new Tone(Wave.Square, 0, 0.05f, 1800, 0.6f) { F1 = 1200, Decay = 0.01f, Cutoff = 6000 });
        Noise(b, r, 0, 0.01f, 0.4f, 0.0002f, 0.002f, 8000, 8000, 91, highpass: 2000);
        // The default fade would take a fifth of this 0.05 s sound; this takes a tenth.
        return Edges(Normalize(b, 0.7f), r, fadeOut: 0.005f);
    }

    static float[] Hover()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.07f);
        Add(b, r, new Tone(Wave.Sine, 0, 0.07f, 1200, 0.5f) { F1 = 1500, Attack = 0.005f, Decay = 0.02f });
        return Edges(Normalize(b, 0.4f), r, fadeOut: 0.01f);
    }

    static float[] Beep(float duration)
    {
        const int r = SfxRate;
        var b = Buffer(r, duration);
        Add(b, r, new Tone(Wave.Square, 0, duration, 880, 0.4f) { Cutoff = 3000, Attack = 0.003f, Decay = 0.12f });
        // An octave above the first tone and decaying twice as fast, so it colours mainly the
        // onset.
        Add(b, r, new Tone(Wave.Sine, 0, duration, 1760, 0.3f) { Attack = 0.003f, Decay = 0.06f });
        return Edges(Normalize(b, 0.75f), r);
    }

    static float[] CountdownLoop()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1f); // one tick a second: one loop per second shown on the timer
        var beep = Beep(0.16f);
        // The beep fills about 7056 of 44100 samples and the rest stays zero. Its faded edges make
        // the loop seam silent. A beep longer than the buffer would make the copy throw.
        Array.Copy(beep, b, beep.Length);
        return b;
    }

    static float[] Coin()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.45f);
        // With no Decay set the note holds its level until Add's closing ramp, overlapping the
        // next note by 0.01 s.
        Add(b, r, new Tone(Wave.Square, 0, 0.08f, Midi(83), 0.35f) { Cutoff = 5000 });
        Add(b, r, new Tone(Wave.Square, 0.07f, 0.38f, Midi(88), 0.35f) { Cutoff = 5000, Decay = 0.15f });
        Add(b, r, new Tone(Wave.Sine, 0.07f, 0.38f, Midi(100), 0.15f) { Decay = 0.1f });
        return Edges(Normalize(b, 0.7f), r);
    }

    // ---- outcome stings ----

    static float[] Success()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.5f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start at 0, 0.11, 0.22 and 0.33 s and ring on under the chord that enters at
            // 0.45 s.
            float t = i * 0.11f;
            Add(b, r, new Tone(Wave.Triangle, t, 0.4f, Midi(notes[i]), 0.5f) { Decay = 0.18f });
            Add(b, r, new Tone(Wave.Square, t, 0.3f, Midi(notes[i]), 0.12f) { Cutoff = 4000, Decay = 0.1f });
        }
        int[] chord = [72, 76, 79, 84, 88];
        foreach (int n in chord) // the closing major chord
            Add(b, r, new Tone(Wave.Triangle, 0.45f, 1.05f, Midi(n), 0.3f) { Attack = 0.01f, Decay = 0.45f, Vibrato = 5.5f });
        // Two octaves below the chord's lowest note; like the chord it ends at 1.5 s, exactly the
        // buffer's length.
        Add(b, r, new Tone(Wave.Sine, 0.45f, 1.05f, Midi(48), 0.5f) { Decay = 0.4f });
        return Edges(Normalize(b, 0.85f), r, fadeOut: 0.05f);
    }

    static float[] Failure()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.6f);
        // Falling semitones, 0.28 s apart; the bending note follows at 3 × 0.28 = 0.84 s, so keep
        // the two timings in step.
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
            Add(b, r, new Tone(Wave.Saw, i * 0.28f, 0.3f, Midi(notes[i]), 0.45f) { Cutoff = 1400, Attack = 0.01f, Decay = 0.25f, Detune = 0.006f });
        // the last note bends down and wobbles
        Add(b, r, new Tone(Wave.Saw, 0.84f, 0.76f, Midi(64), 0.5f) { F1 = Midi(61), Cutoff = 1200, Attack = 0.01f, Decay = 0.5f, Vibrato = 7f, Detune = 0.008f });
        // Slides the same three semitones as the saw, two octaves lower, so the interval holds
        // through the bend.
        Add(b, r, new Tone(Wave.Sine, 0.84f, 0.76f, Midi(40), 0.4f) { F1 = Midi(37), Decay = 0.5f });
        return Edges(Normalize(b, 0.85f), r, fadeOut: 0.05f);
    }

    // ---- bodies ----

    static float[] Hit()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.28f);
        // Detune averages in a second oscillator 2% sharp, 240 against 244.8 Hz at the start,
        // which roughens the tone.
        Add(b, r, new Tone(Wave.Saw, 0, 0.25f, 240, 0.7f) { F1 = 130, Cutoff = 1100, Attack = 0.01f, Decay = 0.09f, Detune = 0.02f }); // a grunt
        Noise(b, r, 0, 0.05f, 0.6f, 0.0005f, 0.012f, 2500, 800, 101); // the blow
        return Edges(Normalize(b, 0.85f), r);
    }

    // A dry tick the shooter hears on every hit landed; short so rapid fire stays readable.
    static float[] HitMarker()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.07f);
        // Ends 0.01 s before the buffer does, so the closing fade in Edges leaves it untouched.
        Add(b, r, new Tone(Wave.Sine, 0, 0.06f, 2100, 0.8f) { F1 = 1700, Attack = 0.001f, Decay = 0.02f });
        Noise(b, r, 0, 0.015f, 0.4f, 0.0003f, 0.004f, 6000, 4000, 131, highpass: 2500);
        return Edges(Normalize(b, 0.7f), r);
    }

    // Two rising notes: a kill must not sound like another hit.
    static float[] KillMarker()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.3f);
        Add(b, r, new Tone(Wave.Triangle, 0, 0.12f, 880, 0.7f) { Attack = 0.002f, Decay = 0.06f });
        // Half as high again as the first note, and starting 0.03 s before that one ends, so the
        // two run together.
        Add(b, r, new Tone(Wave.Triangle, 0.09f, 0.2f, 1320, 0.8f) { Attack = 0.002f, Decay = 0.09f });
        Noise(b, r, 0, 0.02f, 0.35f, 0.0003f, 0.006f, 5000, 3000, 132, highpass: 2000);
        return Edges(Normalize(b, 0.8f), r);
    }

    static float[] Footstep()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.13f);
        Noise(b, r, 0, 0.12f, 1f, 0.002f, 0.025f, 1200, 400, 111);
        // Enters 0.01 s after the low thud, with a high-pass that keeps it clear of the thud's
        // range.
        Noise(b, r, 0.01f, 0.05f, 0.3f, 0.001f, 0.01f, 5000, 3000, 112, highpass: 1500); // grit
        return Edges(Normalize(b, 0.6f), r);
    }

}
