// The game's sounds, each a small recipe over the synth blocks: weapons, impacts, water, interface,
// outcome stings and music loops. Deterministic (fixed seeds); no files, no devices.
using static Splashdown.Engine.Audio.Synth;

namespace Splashdown.Engine.Audio;

/// <summary>
/// Synthesises sound clips by name. Build looks the name up in a table, runs that entry's builder
/// and wraps the samples in an AudioClip. A builder adds tone and noise layers into a fresh float
/// buffer, so their sums may pass 1 until Normalize scales the mix to a chosen peak. One-shots then
/// go through Edges to start and end on silence, while the water and music loops wrap tails past
/// the end back to the start. No samples are kept between calls, so a repeated Build does the whole
/// synthesis again.
/// </summary>
internal static class ClipRecipes
{
    /// <summary>
    /// Rate must equal the rate the builder passes to Buffer, Add and Noise, as nothing checks it.
    /// A 22050 Hz buffer labelled 44100 would play twice as fast and an octave high.
    /// </summary>
    readonly record struct Recipe(int Rate, bool Loop, Func<float[]> Build);

    /// <summary>
    /// Keys match by exact case. The values are delegates, so filling the table synthesises
    /// nothing; the cost falls on Build. The loop flag must agree with how the builder treats its
    /// ends.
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
        ["splash"] = new(SfxRate, false, Splash),
        ["water_slide"] = new(SfxRate, true, WaterSlide),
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
        ["music_menu"] = new(MusicRate, true, MenuLoop),
        ["music_level"] = new(MusicRate, true, LevelLoop),
    };

    /// <summary>Other names content may use for the same sounds.</summary>
    public static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["shot"] = "shot_pistol",
        ["beep"] = "countdown_beep",
        ["pain"] = "hit",
    };

    /// <summary>
    /// Lists the recipe keys only; the alternative names in Aliases are not among them.
    /// </summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>
    /// Aliases are not resolved here: "shot" gives false although "shot_pistol" gives true. Map the
    /// name through Aliases first.
    /// </summary>
    public static bool Has(string name) => Recipes.ContainsKey(name);

    /// <summary>
    /// The name must be a recipe key. An unknown name or an unmapped alias throws
    /// KeyNotFoundException, so check with Has first.
    /// </summary>
    public static AudioClip Build(string name)
    {
        var r = Recipes[name];
        return new AudioClip(name, r.Rate, r.Build(), r.Loop);
    }

    // ---- weapons ----

    static float[] Gunshot(float length, float crack, float body, float bodyHz, float tail, float bright, uint seed)
    {
        // The parameters crack and body set only the balance between layers, since Normalize
        // brings the mix to 0.95 whatever their size. Overall loudness does not follow from them.
        const int r = SfxRate;
        var b = Buffer(r, length);
        Noise(b, r, 0, 0.012f, crack, 0.0003f, 0.004f, bright, bright * 0.6f, seed, highpass: 1500); // the crack
        // Low-pass falls from half of bright to 300 Hz, so the pistol's blast closes from 3000 to
        // 300. The seed offset of 100 gives this layer a different noise stream from the crack.
        Noise(b, r, 0, length, body * 0.9f, 0.001f, tail, bright * 0.5f, 300, seed + 100); // the blast and its tail
        // Capped at 0.25 s because with a 0.05 s decay only e^-5, under 1%, is left by then. The
        // pitch drops to 35% of bodyHz, for the pistol 160 to 56 Hz.
        var thump = new Tone(Wave.Sine, 0, Math.Min(length, 0.25f), bodyHz, body * 0.6f) { F1 = bodyHz * 0.35f, Decay = 0.05f };
        Add(b, r, thump);
        var mech = new Tone(Wave.Square, 0.004f, 0.03f, 2400, 0.05f) { F1 = 1800, Decay = 0.008f, Cutoff = 5000 }; // the action
        Add(b, r, mech);
        return Edges(Normalize(b, 0.95f), r);
    }

    static float[] Launcher()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.7f);
        Add(b, r, new Tone(Wave.Sine, 0, 0.35f, 110, 1f) { F1 = 40, Decay = 0.12f }); // the whoomp
        // The low-pass opens from 2500 to 5000 Hz here, and the 30 ms attack lets the thump be
        // heard first.
        Noise(b, r, 0, 0.7f, 0.6f, 0.03f, 0.25f, 2500, 5000, 21, highpass: 800); // rocket hiss
        Noise(b, r, 0, 0.05f, 0.5f, 0.001f, 0.015f, 3000, 1000, 22);
        return Edges(Normalize(b, 0.92f), r);
    }

    static float[] Explosion()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.8f);
        Noise(b, r, 0, 0.04f, 1f, 0.0005f, 0.012f, 9000, 3000, 31, highpass: 500);
        // The cutoff glides by ratio, not in a straight line: halfway from 2200 to 120 Hz it
        // stands near 514. The amplitude above 1 is only a weight against the other layers.
        Noise(b, r, 0, 1.8f, 1.4f, 0.004f, 0.45f, 2200, 120, 32); // rumble closing down
        Noise(b, r, 0.05f, 1.2f, 0.4f, 0.05f, 0.25f, 5000, 600, 33, highpass: 1200); // debris
        Add(b, r, new Tone(Wave.Sine, 0, 0.9f, 70, 0.9f) { F1 = 28, Decay = 0.3f });
        // The rumble still has about e^-4, or 2%, of its level at 1.8 s, so the fade-out is longer
        // than the default 10 ms.
        return Edges(Normalize(b, 0.97f), r, fadeOut: 0.05f);
    }

    static float[] Impact()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.16f);
        // The tone ends at 0.12 s of a 0.16 s buffer, so the default closing fade works on near
        // silence and does not cut the body of the hit.
        Add(b, r, new Tone(Wave.Sine, 0, 0.12f, 260, 0.8f) { F1 = 90, Decay = 0.03f });
        Noise(b, r, 0, 0.06f, 0.8f, 0.0005f, 0.012f, 6000, 2000, 41, highpass: 700);
        return Edges(Normalize(b, 0.85f), r);
    }

    // ---- water ----

    static float[] Splash()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.1f);
        Noise(b, r, 0, 0.25f, 1f, 0.004f, 0.07f, 7000, 2000, 51, highpass: 300); // the hit of the water
        Noise(b, r, 0.02f, 1.05f, 0.8f, 0.05f, 0.3f, 3500, 900, 52, highpass: 400); // spray falling back
        Add(b, r, new Tone(Wave.Sine, 0, 0.2f, 180, 0.6f) { F1 = 70, Decay = 0.06f });
        var rng = new Rng(53);
        for (int i = 0; i < 14; i++) // bubbles: short upward chirps
        {
            // Next gives -1 up to just under 1, which is mapped to 0..1. Bubbles so start between
            // 0.08 and 0.98 s and end by 1.03, inside the 1.1 s buffer.
            float t = 0.08f + 0.9f * (rng.Next() * 0.5f + 0.5f);
            // Time is drawn before pitch from the one generator. Swapping or adding draws would
            // change the bubbles that follow.
            float f = 500 + 700 * (rng.Next() * 0.5f + 0.5f);
            Add(b, r, new Tone(Wave.Sine, t, 0.05f, f, 0.12f) { F1 = f * 1.8f, Decay = 0.02f });
        }
        return Edges(Normalize(b, 0.9f), r, fadeOut: 0.05f);
    }

    static float[] WaterSlide()
    {
        const int r = SfxRate;
        const float len = 2f;
        var b = Buffer(r, len);
        // Rushing water: two noise layers swelling out of phase; wrapped so the loop has no seam.
        for (int k = 0; k < 4; k++)
        {
            // Starts are 0.5 s apart over the 2 s loop. The last swell runs from 1.5 to 2.4 s, so
            // its final 0.4 s lands on the start of the buffer.
            Noise(b, r, k * 0.5f, 0.9f, 0.5f, 0.35f, 0.5f, 1800, 1200, 61u + (uint)k, highpass: 200, wrap: true);
            Noise(b, r, k * 0.5f + 0.25f, 0.8f, 0.3f, 0.3f, 0.4f, 5000, 3500, 71u + (uint)k, highpass: 1500, wrap: true);
        }
        var rng = new Rng(81);
        for (int i = 0; i < 10; i++)
        {
            float t = len * (rng.Next() * 0.5f + 0.5f);
            float f = 400 + 500 * (rng.Next() * 0.5f + 0.5f);
            Add(b, r, new Tone(Wave.Sine, t, 0.06f, f, 0.06f) { F1 = f * 1.6f, Decay = 0.025f, Wrap = true });
        }
        // Edges is left out on purpose for a loop: fading both ends would make a dip at each
        // repeat. Normalize only scales by one factor and leaves the seam as it is.
        return Normalize(b, 0.7f);
    }

    // ---- interface ----

    static float[] Click()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.05f);
        Add(b, r, new Tone(Wave.Square, 0, 0.05f, 1800, 0.6f) { F1 = 1200, Decay = 0.01f, Cutoff = 6000 });
        Noise(b, r, 0, 0.01f, 0.4f, 0.0002f, 0.002f, 8000, 8000, 91, highpass: 2000);
        // The clip lasts just 50 ms, so the closing fade is cut to 5 ms; the default would cover
        // its last fifth.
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
        // An octave above the square and decaying twice as fast, so the beep starts bright and
        // then mellows.
        Add(b, r, new Tone(Wave.Sine, 0, duration, 1760, 0.3f) { Attack = 0.003f, Decay = 0.06f });
        return Edges(Normalize(b, 0.75f), r);
    }

    static float[] CountdownLoop()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1f); // one tick a second: one loop per second shown on the timer
        var beep = Beep(0.16f);
        // The beep fills 7056 of 44100 samples and the rest stays zero. It already starts and ends
        // on zero, so the loop needs no fade. A beep longer than the buffer would make the copy
        // throw.
        Array.Copy(beep, b, beep.Length);
        return b;
    }

    static float[] Coin()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.45f);
        // With no Decay set the level holds, and the closing ramp in Add ends the note. It
        // overlaps the next one by 10 ms, so no gap is heard.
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
            // Notes start at 0, 0.11, 0.22 and 0.33 s, ahead of the chord at 0.45. Changing the
            // step or the note count means moving the chord too.
            float t = i * 0.11f;
            Add(b, r, new Tone(Wave.Triangle, t, 0.4f, Midi(notes[i]), 0.5f) { Decay = 0.18f });
            Add(b, r, new Tone(Wave.Square, t, 0.3f, Midi(notes[i]), 0.12f) { Cutoff = 4000, Decay = 0.1f });
        }
        int[] chord = [72, 76, 79, 84, 88];
        foreach (int n in chord) // the closing major chord
            Add(b, r, new Tone(Wave.Triangle, 0.45f, 1.05f, Midi(n), 0.3f) { Attack = 0.01f, Decay = 0.45f, Vibrato = 5.5f });
        Add(b, r, new Tone(Wave.Sine, 0.45f, 1.05f, Midi(48), 0.5f) { Decay = 0.4f });
        return Edges(Normalize(b, 0.85f), r, fadeOut: 0.05f);
    }

    static float[] Failure()
    {
        const int r = SfxRate;
        var b = Buffer(r, 1.6f);
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
            Add(b, r, new Tone(Wave.Saw, i * 0.28f, 0.3f, Midi(notes[i]), 0.45f) { Cutoff = 1400, Attack = 0.01f, Decay = 0.25f, Detune = 0.006f });
        // the last note bends down and wobbles
        Add(b, r, new Tone(Wave.Saw, 0.84f, 0.76f, Midi(64), 0.5f) { F1 = Midi(61), Cutoff = 1200, Attack = 0.01f, Decay = 0.5f, Vibrato = 7f, Detune = 0.008f });
        // Lies two octaves below the saw and bends down by the same three semitones, 40 to 37
        // against 64 to 61, so the interval holds through the slide.
        Add(b, r, new Tone(Wave.Sine, 0.84f, 0.76f, Midi(40), 0.4f) { F1 = Midi(37), Decay = 0.5f });
        return Edges(Normalize(b, 0.85f), r, fadeOut: 0.05f);
    }

    // ---- bodies ----

    static float[] Hit()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.28f);
        // Detune mixes in a second saw 2% higher, about 245 Hz against 240 at the start, which
        // roughens the tone.
        Add(b, r, new Tone(Wave.Saw, 0, 0.25f, 240, 0.7f) { F1 = 130, Cutoff = 1100, Attack = 0.01f, Decay = 0.09f, Detune = 0.02f }); // a grunt
        Noise(b, r, 0, 0.05f, 0.6f, 0.0005f, 0.012f, 2500, 800, 101); // the blow
        return Edges(Normalize(b, 0.85f), r);
    }

    // A dry tick the shooter hears on every hit landed; short so rapid fire stays readable.
    static float[] HitMarker()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.07f);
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
        // 1320 Hz is 1.5 times the first note, a fifth up. It enters 30 ms before the first note
        // ends, so the two join.
        Add(b, r, new Tone(Wave.Triangle, 0.09f, 0.2f, 1320, 0.8f) { Attack = 0.002f, Decay = 0.09f });
        Noise(b, r, 0, 0.02f, 0.35f, 0.0003f, 0.006f, 5000, 3000, 132, highpass: 2000);
        return Edges(Normalize(b, 0.8f), r);
    }

    static float[] Footstep()
    {
        const int r = SfxRate;
        var b = Buffer(r, 0.13f);
        Noise(b, r, 0, 0.12f, 1f, 0.002f, 0.025f, 1200, 400, 111);
        Noise(b, r, 0.01f, 0.05f, 0.3f, 0.001f, 0.01f, 5000, 3000, 112, highpass: 1500); // grit
        return Edges(Normalize(b, 0.6f), r);
    }

    // ---- music ----

    static void Kick(float[] b, int r, float t, float amp, uint seed, bool wrap)
    {
        // Sweeps from 130 down to 42 Hz. With wrap set, a kick near the end of a loop rings on
        // into its start.
        Add(b, r, new Tone(Wave.Sine, t, 0.3f, 130, amp) { F1 = 42, Decay = 0.09f, Wrap = wrap });
        Noise(b, r, t, 0.01f, amp * 0.3f, 0.0005f, 0.003f, 4000, 4000, seed, wrap: wrap);
    }

    /// <summary>
    /// Four decay times leave about 2% of the level, so the burst can stop there. At the music rate
    /// Noise caps the 10000 Hz cutoff at 0.45 of the rate, about 9922 Hz.
    /// </summary>
    static void Hat(float[] b, int r, float t, float amp, float decay, uint seed, bool wrap) =>
        Noise(b, r, t, decay * 4, amp, 0.0005f, decay, 10000, 10000, seed, highpass: 5000, wrap: wrap);

    static void Snare(float[] b, int r, float t, float amp, uint seed, bool wrap)
    {
        Noise(b, r, t, 0.2f, amp, 0.001f, 0.05f, 7000, 4000, seed, highpass: 1200, wrap: wrap);
        Add(b, r, new Tone(Wave.Triangle, t, 0.1f, 200, amp * 0.6f) { F1 = 160, Decay = 0.03f, Wrap = wrap });
    }

    /// <summary>Calm menu loop: 90 bpm, four bars of Cmaj7, Am7, Fmaj7, G; pad, bell arpeggio, bass, soft drums.</summary>
    static float[] MenuLoop()
    {
        const int r = MusicRate;
        const float beat = 60f / 90f;
        const float bar = beat * 4;
        var b = Buffer(r, bar * 4);
        // Rows are MIDI notes, one per bar, paired by index with roots. Each row needs four notes,
        // as the arpeggio reads indexes 0 to 3.
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        int[] roots = [36, 33, 29, 31];
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * bar;
            foreach (int n in chords[c])
                Add(b, r, new Tone(Wave.Triangle, t0, bar + 0.4f, Midi(n), 0.09f) { Attack = 0.35f, Cutoff = 1500, Detune = 0.004f, Wrap = true });
            for (int h = 0; h < 2; h++)
                Add(b, r, new Tone(Wave.Triangle, t0 + h * 2 * beat, 2 * beat, Midi(roots[c]), 0.32f) { Attack = 0.01f, Decay = 1.2f, Wrap = true });
            // Eight entries, one per eighth note, an octave above the pad. The first bar gives 72,
            // 76, 79, 83, 79, 76, 83, 79.
            int[] arp = [chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][3] + 12, chords[c][2] + 12, chords[c][1] + 12, chords[c][3] + 12, chords[c][2] + 12];
            for (int e = 0; e < 8; e++)
                Add(b, r, new Tone(Wave.Sine, t0 + e * beat / 2, 0.6f, Midi(arp[e]), 0.11f) { Decay = 0.22f, Wrap = true });
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                // Kicks fall on the first and third beats. The bar and beat go into the seed, so
                // hits differ slightly in their noise yet repeat exactly on each build.
                if (q % 2 == 0) Kick(b, r, t, 0.35f, (uint)(200 + c * 4 + q), true);
                Hat(b, r, t + beat / 2, 0.06f, 0.02f, (uint)(300 + c * 4 + q), true);
            }
        }
        return Normalize(b, 0.7f);
    }

    /// <summary>Tense level loop: 128 bpm in A minor, Am, F, Dm, E; driving eighth bass, stabs, full drums.</summary>
    static float[] LevelLoop()
    {
        const int r = MusicRate;
        const float beat = 60f / 128f;
        const float bar = beat * 4;
        var b = Buffer(r, bar * 4);
        int[][] chords = [[57, 60, 64], [57, 60, 65], [57, 62, 65], [56, 59, 64]];
        int[] roots = [33, 29, 26, 28];
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * bar;
            for (int e = 0; e < 8; e++)
            {
                // The fourth and eighth eighth notes jump an octave, in the first bar from 33 to
                // 45.
                int note = roots[c] + (e % 4 == 3 ? 12 : 0);
                Add(b, r, new Tone(Wave.Saw, t0 + e * beat / 2, beat / 2 * 0.9f, Midi(note), 0.3f) { Cutoff = 700, Decay = 0.18f, Detune = 0.01f, Wrap = true });
            }
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                Kick(b, r, t, 0.5f, (uint)(400 + c * 4 + q), true);
                if (q % 2 == 1) Snare(b, r, t, 0.28f, (uint)(500 + c * 4 + q), true);
                Hat(b, r, t + beat / 2, 0.08f, 0.015f, (uint)(600 + c * 4 + q), true);
                // Seeds start at 700 here and at 600 for the off-beat hat, so the two hats in a
                // beat do not share a noise stream.
                Hat(b, r, t, 0.04f, 0.01f, (uint)(700 + c * 4 + q), true);
                foreach (int n in chords[c]) // off-beat stabs
                    Add(b, r, new Tone(Wave.Square, t + beat / 2, beat * 0.35f, Midi(n), 0.045f) { Cutoff = 1800, Decay = 0.1f, Wrap = true });
            }
            // a ticking ostinato high above: fifth, root, third of the chord
            for (int s = 0; s < 16; s++)
            {
                // Relies on three-note chords. The index runs 0, 2, 1 and repeats, giving 69, 76,
                // 72 in the first bar. Three notes against accents on every fourth step move the
                // accent between chord notes.
                int n = chords[c][(s * 2) % 3] + 12;
                Add(b, r, new Tone(Wave.Sine, t0 + s * beat / 4, beat / 4, Midi(n), s % 4 == 0 ? 0.07f : 0.04f) { Decay = 0.05f, Wrap = true });
            }
        }
        return Normalize(b, 0.75f);
    }
}
