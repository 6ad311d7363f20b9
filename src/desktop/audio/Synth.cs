namespace NeonPrecinct.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised at start-up: noise bursts through filters for shots and
/// blasts, enveloped tones for pickups and clicks, and a short loop of night-city synth music.
/// Mono, 44.1 kHz, samples in −1..1. The same name always gives the same samples.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Sample data for a clip name, or null for a name we do not synthesise.</summary>
    public static float[]? Render(string name) => name switch
    {
        "gunshot" => Gunshot(0.35f, 1f, 2600f, 95f, 1),
        "shotgun" => Shotgun(),
        "rifle_burst" => RifleBurst(),
        "grenade" => Grenade(),
        "explosion" => Explosion(),
        "pickup" => Pickup(),
        "coin" => Coin(),
        "hit" => Hit(),
        "footstep" => Footstep(),
        "engine_loop" => EngineLoop(),
        "ui_click" => UiClick(),
        "menu_music" => MenuMusic(),
        "warning" => Warning(),
        _ => null,
    };

    // ---- building blocks ----

    /// <summary>A small deterministic noise source (xorshift), so every run sounds the same.</summary>
    struct Noise
    {
        uint state;
        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    static float Lp(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / Rate);

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Scales to a peak and fades the last milliseconds so nothing clicks at the end.</summary>
    static float[] Finish(float[] s, float peak = 0.9f, float fadeOut = 0.01f)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 0 ? peak / max : 0f;
        int fade = Math.Min(s.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float g = k;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade) g *= fromEnd / (float)fade;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Soft saturation: warms the sound and tames peaks.</summary>
    static float Sat(float x) => MathF.Tanh(x);

    static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    // ---- weapons ----

    static float[] Gunshot(float length, float gain, float cutoff, float thumpHz, uint seed)
    {
        var s = Buffer(length);
        AddShot(s, 0, gain, cutoff, thumpHz, seed);
        return Finish(s);
    }

    /// <summary>A shot: a bright crack, a body of filtered noise, and a pitched-down thump.</summary>
    static void AddShot(float[] s, int start, float gain, float cutoff, float thumpHz, uint seed, float bodyDecay = 0.06f)
    {
        var n = new Noise(seed);
        float lp = 0f, lp2 = 0f, hpPrev = 0f, phase = 0f;
        float a = Lp(cutoff);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float x = n.Next();
            lp += a * (x - lp);
            lp2 += Lp(cutoff * 0.35f) * (lp - lp2);
            float crack = (x - hpPrev) * Env(t, 0.0005f, 0.006f) * 0.8f;
            hpPrev = x;
            float body = (lp * 0.7f + lp2 * 0.9f) * Env(t, 0.001f, bodyDecay);
            float f = thumpHz * (1f + 1.5f * MathF.Exp(-t / 0.015f));
            phase += MathF.Tau * f / Rate;
            float thump = MathF.Sin(phase) * Env(t, 0.001f, 0.05f) * 0.9f;
            s[i] += gain * Sat(1.6f * (crack + body * 1.4f + thump));
        }
    }

    static float[] Shotgun()
    {
        var s = Buffer(0.6f);
        AddShot(s, 0, 1f, 1500f, 70f, 7, 0.14f);
        // The pump's clack after the blast.
        AddClick(s, (int)(0.42f * Rate), 0.25f, 2400f, 11);
        AddClick(s, (int)(0.5f * Rate), 0.2f, 1800f, 12);
        return Finish(s);
    }

    static float[] RifleBurst()
    {
        var s = Buffer(0.45f);
        for (int k = 0; k < 3; k++) AddShot(s, (int)(k * 0.1f * Rate), 0.8f, 3200f, 120f, (uint)(21 + k), 0.045f);
        return Finish(s);
    }

    static float[] Grenade()
    {
        // A launcher's hollow "thoomp" and a short whoosh.
        var s = Buffer(0.5f);
        var n = new Noise(31);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 150f * MathF.Exp(-t / 0.08f) + 55f;
            phase += MathF.Tau * f / Rate;
            float tone = MathF.Sin(phase) * Env(t, 0.002f, 0.09f);
            lp += Lp(900f + 1500f * MathF.Exp(-t / 0.1f)) * (n.Next() - lp);
            float whoosh = lp * Env(t, 0.02f, 0.15f) * 0.5f;
            s[i] = Sat(1.4f * (tone + whoosh));
        }
        return Finish(s, 0.85f);
    }

    static float[] Explosion()
    {
        var s = Buffer(1.8f);
        var n = new Noise(41);
        float brown = 0f, lp = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            brown = (brown + 0.02f * x) * 0.998f;
            // The filter closes as the blast dies: bright at first, a dull rumble later.
            float cutoff = 200f + 3500f * MathF.Exp(-t / 0.12f);
            lp += Lp(cutoff) * (x - lp);
            lp2 += Lp(cutoff * 0.5f) * (lp - lp2);
            phase += MathF.Tau * (38f + 30f * MathF.Exp(-t / 0.2f)) / Rate;
            float sub = MathF.Sin(phase) * Env(t, 0.004f, 0.45f);
            float crackle = (n.Next() > 0.995f ? n.Next() : 0f) * Env(t, 0.05f, 0.35f);
            float body = (lp2 * 1.5f + brown * 6f) * Env(t, 0.003f, 0.4f);
            s[i] = Sat(1.8f * (body + sub * 0.9f + crackle * 0.6f));
        }
        return Finish(s, 0.95f, 0.15f);
    }

    // ---- pickups and feedback ----

    static void AddBell(float[] s, int start, float hz, float gain, float decay)
    {
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float e = Env(t, 0.003f, decay);
            if (t > 0.05f && e < 1e-4f) break; // past the attack and inaudible
            float v = MathF.Sin(MathF.Tau * hz * t) + 0.35f * MathF.Sin(MathF.Tau * hz * 2.01f * t) * MathF.Exp(-t / (decay * 0.4f))
                      + 0.12f * MathF.Sin(MathF.Tau * hz * 3f * t);
            s[i] += gain * e * v;
        }
    }

    static float[] Pickup()
    {
        var s = Buffer(0.4f);
        float[] notes = [880f, 1108.7f, 1318.5f, 1760f];
        for (int k = 0; k < notes.Length; k++) AddBell(s, (int)(k * 0.05f * Rate), notes[k], 0.5f, 0.12f + k * 0.03f);
        return Finish(s, 0.7f, 0.05f);
    }

    /// <summary>A falling two-tone chirp, sharp enough to cut through gunfire: someone is coming at the cop's back.</summary>
    static float[] Warning()
    {
        var s = Buffer(0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            bool first = t < 0.16f;
            float hz = first ? 1480f : 1046.5f;
            float tt = first ? t : t - 0.16f;
            float e = Env(tt, 0.004f, first ? 0.08f : 0.1f);
            float tone = MathF.Sin(MathF.Tau * hz * t) + 0.25f * MathF.Sin(MathF.Tau * hz * 2f * t);
            s[i] = e * tone;
        }
        return Finish(s, 0.65f, 0.03f);
    }

    static float[] Coin()
    {
        var s = Buffer(0.3f);
        // Two quick notes with a touch of square for the "arcade" edge.
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float hz = t < 0.06f ? 987.8f : 1318.5f;
            float tt = t < 0.06f ? t : t - 0.06f;
            float e = t < 0.06f ? Env(tt, 0.002f, 0.2f) : Env(tt, 0.002f, 0.09f);
            float sq = MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sign(MathF.Sin(MathF.Tau * hz * t)) * 0.5f;
            s[i] = e * sq;
        }
        return Finish(s, 0.6f, 0.03f);
    }

    static float[] Hit()
    {
        var s = Buffer(0.18f);
        var n = new Noise(51);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += Lp(1200f) * (n.Next() - lp);
            phase += MathF.Tau * (90f + 120f * MathF.Exp(-t / 0.02f)) / Rate;
            s[i] = Sat(1.5f * (MathF.Sin(phase) * Env(t, 0.001f, 0.04f) + lp * 1.2f * Env(t, 0.001f, 0.025f)));
        }
        return Finish(s, 0.8f);
    }

    static float[] Footstep()
    {
        var s = Buffer(0.12f);
        var n = new Noise(61);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            lp += Lp(700f) * (x - lp);
            lp2 += Lp(2500f) * (x - lp2);
            // Heel (dull) then a little grit (brighter) from the wet street.
            s[i] = lp * Env(t, 0.002f, 0.025f) * 1.5f + (lp2 - lp) * Env(MathF.Max(0, t - 0.02f), 0.004f, 0.02f) * 0.4f;
        }
        return Finish(s, 0.5f);
    }

    static void AddClick(float[] s, int start, float gain, float hz, uint seed)
    {
        var n = new Noise(seed);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float e = Env(t, 0.0005f, 0.008f);
            if (t > 0.05f && e < 1e-4f) break; // past the attack and inaudible
            s[i] += gain * e * (MathF.Sin(MathF.Tau * hz * t) * 0.7f + n.Next() * 0.3f);
        }
    }

    static float[] UiClick()
    {
        var s = Buffer(0.08f);
        AddClick(s, 0, 1f, 1900f, 71);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] += 0.4f * MathF.Sin(MathF.Tau * 1200f * t) * Env(t, 0.001f, 0.015f);
        }
        return Finish(s, 0.5f);
    }

    // ---- loops ----

    /// <summary>One second that repeats seamlessly: every partial and modulation completes whole cycles.</summary>
    static float[] EngineLoop()
    {
        var s = Buffer(1f);
        int len = s.Length;
        // Periodic noise: filter the same noise twice round so the end meets the start.
        var n = new Noise(81);
        var raw = new float[len];
        for (int i = 0; i < len; i++) raw[i] = n.Next();
        float lp = 0f;
        var rumble = new float[len];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < len; i++) { lp += Lp(180f) * (raw[i] - lp); rumble[i] = lp; }
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float firing = 0.65f + 0.35f * MathF.Sin(MathF.Tau * 24f * t); // cylinder pulses
            float wobble = 0.9f + 0.1f * MathF.Sin(MathF.Tau * 3f * t);
            float v = 0f;
            // A band-limited saw at 48 Hz.
            for (int h = 1; h <= 10; h++) v += MathF.Sin(MathF.Tau * 48f * h * t) / h * (h <= 3 ? 1f : 0.6f);
            s[i] = Sat(0.8f * (v * 0.5f * firing * wobble + rumble[i] * 4f));
        }
        return Finish(s, 0.7f, 0f);
    }

    static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Four bars at 100 beats a minute over A minor, F, C and G: a soft detuned pad, a pulsing
    /// bass, a plucked arpeggio, kick and hats. Tails wrap round to the start so the loop is seamless.
    /// </summary>
    static float[] MenuMusic()
    {
        const float beat = 0.6f;
        var s = Buffer(16 * beat);
        int len = s.Length;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
        int[] bassRoots = [45, 41, 36, 43];

        void Note(float start, float dur, float hz, float gain, Func<float, float, float> voice)
        {
            int i0 = (int)(start * Rate);
            int n = (int)((dur + 0.6f) * Rate);
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                s[(i0 + k) % len] += gain * voice(t, hz) * (t < dur ? 1f : MathF.Max(0f, 1f - (t - dur) / 0.6f));
            }
        }

        // Pad: three detuned saws through a gentle low-pass, slow attack.
        for (int bar = 0; bar < 4; bar++)
            foreach (var m in chords[bar])
            {
                float lpState = 0f;
                float hz0 = NoteHz(m);
                Note(bar * 4 * beat, 4 * beat, hz0, 0.07f, (t, hz) =>
                {
                    float saw = 0f;
                    foreach (var d in (ReadOnlySpan<float>)[0.996f, 1f, 1.004f]) saw += 2f * ((t * hz * d) % 1f) - 1f;
                    lpState += Lp(1400f) * (saw - lpState);
                    return lpState * MathF.Min(1f, t / 0.4f);
                });
            }

        // Bass: eighth notes with a short pluck envelope.
        for (int bar = 0; bar < 4; bar++)
            for (int e = 0; e < 8; e++)
            {
                int root = bassRoots[bar] + (e == 6 ? 12 : 0);
                Note((bar * 4 + e * 0.5f) * beat, 0.26f, NoteHz(root), 0.32f, (t, hz) =>
                    Sat(1.5f * (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * hz * 2f * t))) * Env(t, 0.004f, 0.18f));
            }

        // Arpeggio: sixteenths up the chord and back, a bright pluck.
        int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
        for (int bar = 0; bar < 4; bar++)
            for (int k = 0; k < 16; k++)
            {
                int m = chords[bar][order[k % order.Length]] + 12;
                Note((bar * 4 + k * 0.25f) * beat, 0.12f, NoteHz(m), 0.08f, (t, hz) =>
                {
                    float tri = 1f - 4f * MathF.Abs(((t * hz) % 1f) - 0.5f);
                    return tri * Env(t, 0.002f, 0.09f);
                });
            }

        // Drums: a soft kick on every beat, a hat on the off-beats.
        var noise = new Noise(91);
        for (int b = 0; b < 16; b++)
        {
            int i0 = (int)(b * beat * Rate);
            float phase = 0f;
            for (int k = 0; k < (int)(0.3f * Rate); k++)
            {
                float t = k / (float)Rate;
                phase += MathF.Tau * (50f + 90f * MathF.Exp(-t / 0.03f)) / Rate;
                s[(i0 + k) % len] += 0.45f * MathF.Sin(phase) * Env(t, 0.002f, 0.12f);
            }
            int h0 = (int)((b + 0.5f) * beat * Rate);
            float prev = 0f;
            for (int k = 0; k < (int)(0.06f * Rate); k++)
            {
                float t = k / (float)Rate;
                float x = noise.Next();
                s[(h0 + k) % len] += 0.06f * (x - prev) * Env(t, 0.001f, 0.02f);
                prev = x;
            }
        }
        for (int i = 0; i < len; i++) s[i] = Sat(s[i] * 1.2f);
        return Finish(s, 0.6f, 0f);
    }
}
