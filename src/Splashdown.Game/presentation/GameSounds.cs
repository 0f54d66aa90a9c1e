// The water park's own sounds: the splash, the rushing slide and the two music loops, built from the
// engine's synth blocks and added to its clip library when the game is set up.
using Splashdown.Engine.Audio;
using static Splashdown.Engine.Audio.Synth;

namespace Splashdown.Game;

public static class GameSounds
{
    /// <summary>The names the game adds; the layers below never spell them.</summary>
    public static readonly string[] Names = ["splash", "water_slide", "music_menu", "music_level"];

    /// <summary>Adds the game's recipes to the clip library (again is harmless).</summary>
    public static void Install()
    {
        AudioClips.AddRecipe("splash", SfxRate, false, Splash);
        AudioClips.AddRecipe("water_slide", SfxRate, true, WaterSlide);
        AudioClips.AddRecipe("music_menu", MusicRate, true, MenuLoop);
        AudioClips.AddRecipe("music_level", MusicRate, true, LevelLoop);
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
            float t = 0.08f + 0.9f * (rng.Next() * 0.5f + 0.5f);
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
        return Normalize(b, 0.7f);
    }


    // ---- music ----

    static void Kick(float[] b, int r, float t, float amp, uint seed, bool wrap)
    {
        Add(b, r, new Tone(Wave.Sine, t, 0.3f, 130, amp) { F1 = 42, Decay = 0.09f, Wrap = wrap });
        Noise(b, r, t, 0.01f, amp * 0.3f, 0.0005f, 0.003f, 4000, 4000, seed, wrap: wrap);
    }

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
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        int[] roots = [36, 33, 29, 31];
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * bar;
            foreach (int n in chords[c])
                Add(b, r, new Tone(Wave.Triangle, t0, bar + 0.4f, Midi(n), 0.09f) { Attack = 0.35f, Cutoff = 1500, Detune = 0.004f, Wrap = true });
            for (int h = 0; h < 2; h++)
                Add(b, r, new Tone(Wave.Triangle, t0 + h * 2 * beat, 2 * beat, Midi(roots[c]), 0.32f) { Attack = 0.01f, Decay = 1.2f, Wrap = true });
            int[] arp = [chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][3] + 12, chords[c][2] + 12, chords[c][1] + 12, chords[c][3] + 12, chords[c][2] + 12];
            for (int e = 0; e < 8; e++)
                Add(b, r, new Tone(Wave.Sine, t0 + e * beat / 2, 0.6f, Midi(arp[e]), 0.11f) { Decay = 0.22f, Wrap = true });
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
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
                int note = roots[c] + (e % 4 == 3 ? 12 : 0);
                Add(b, r, new Tone(Wave.Saw, t0 + e * beat / 2, beat / 2 * 0.9f, Midi(note), 0.3f) { Cutoff = 700, Decay = 0.18f, Detune = 0.01f, Wrap = true });
            }
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                Kick(b, r, t, 0.5f, (uint)(400 + c * 4 + q), true);
                if (q % 2 == 1) Snare(b, r, t, 0.28f, (uint)(500 + c * 4 + q), true);
                Hat(b, r, t + beat / 2, 0.08f, 0.015f, (uint)(600 + c * 4 + q), true);
                Hat(b, r, t, 0.04f, 0.01f, (uint)(700 + c * 4 + q), true);
                foreach (int n in chords[c]) // off-beat stabs
                    Add(b, r, new Tone(Wave.Square, t + beat / 2, beat * 0.35f, Midi(n), 0.045f) { Cutoff = 1800, Decay = 0.1f, Wrap = true });
            }
            // a ticking ostinato high above: fifth, root, third of the chord
            for (int s = 0; s < 16; s++)
            {
                int n = chords[c][(s * 2) % 3] + 12;
                Add(b, r, new Tone(Wave.Sine, t0 + s * beat / 4, beat / 4, Midi(n), s % 4 == 0 ? 0.07f : 0.04f) { Decay = 0.05f, Wrap = true });
            }
        }
        return Normalize(b, 0.75f);
    }
}
