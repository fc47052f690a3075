/*
 * Turns a sound's name into an audio clip computed from formulas. Get looks in a shared cache and,
 * on a miss, has Make pick a recipe, whose generators return float samples at one common rate. The
 * generators keep no state between calls, so the cache is all that callers share.
 */
using Ludo.Engine;
using Ludo.Engine.Audio;

namespace Ludo.Game;

/// <summary>The round's sound effects, synthesised once per run (no sound files needed).</summary>
public static class SoundBank
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> Cache = new();

    public static AudioClip Get(string name)
    {
        // Held through the synthesis too, so two threads asking for one name get the same clip and
        // it is built once.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = new AudioClip(name, Make(name), Rate);
            Cache[name] = c;
            return c;
        }
    }

    private static float[] Make(string name) => name switch
    {
        "token_start" => Sweep(0.16f, 330, 880, 0.5f),
        "token_walk" => Pop(0.07f, 620),
        "token_cut" => Mix(Sweep(0.28f, 700, 140, 0.55f), Noise(0.18f, 0.25f, 7)),
        "token_finish" => Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.09f),
        "star_path" => Arpeggio([1318.5f, 1567.98f], 0.07f),
        "token_quick_move" => Pop(0.05f, 880),
        "token_arrow" => Sweep(0.12f, 440, 660, 0.4f),
        "wait_timer" => Pop(0.09f, 1200),
        "six" => Arpeggio([783.99f, 1046.5f, 1318.5f], 0.06f),
        "your_turn" => Arpeggio([659.25f, 987.77f], 0.09f),
        "menu_music" => MenuLoop(),
        _ => Pop(0.05f, 440),
    };

    /// <summary>
    /// Rises over 5 ms so the start does not click, then decays to e^-4, about 2%, at len.
    /// </summary>
    private static float Envelope(float t, float len) =>
        MathF.Min(1f, t / 0.005f) * MathF.Exp(-4f * t / len);

    private static float[] Sweep(float len, float f0, float f1, float amp)
    {
        var s = new float[(int)(len * Rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = f0 + (f1 - f0) * (t / len);
            // Phase is summed step by step because the pitch moves: sin(2πft) with a changing f
            // would overshoot, ending a 330 to 880 sweep near 1430 Hz.
            phase += 2 * Math.PI * f / Rate;
            s[i] = amp * Envelope(t, len) * (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
        }
        return s;
    }

    private static float[] Pop(float len, float f)
    {
        var s = new float[(int)(len * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The factor on t bends the pitch down to 0.4f by the end, so 620 Hz falls to 248.
            s[i] = 0.45f * MathF.Exp(-t / (len / 5)) * MathF.Sin(2 * MathF.PI * f * t * (1 - t / len * 0.3f));
        }
        return s;
    }

    private static float[] Noise(float len, float amp, int seed)
    {
        // A fixed seed repeats the same noise on each call.
        var r = new Random(seed);
        var s = new float[(int)(len * Rate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = amp * Envelope(i / (float)Rate, len) * (float)(r.NextDouble() * 2 - 1);
        return s;
    }

    private static float[] Arpeggio(float[] notes, float each)
    {
        int n = (int)(each * Rate);
        // Notes start n samples apart but ring for 3n, so two extra n hold the last one's tail. At
        // most three overlap, keeping the sum within 0.9.
        var s = new float[n * notes.Length + n * 2];
        for (int k = 0; k < notes.Length; k++)
            for (int i = 0; i < n * 3 && k * n + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[k * n + i] += 0.3f * Envelope(t, each * 3) * MathF.Sin(2 * MathF.PI * notes[k] * t);
            }
        return s;
    }

    /// <summary>A soft four-bar arpeggio that loops without a seam (every note dies out inside the loop).</summary>
    private static float[] MenuLoop()
    {
        float[][] bars = [[261.63f, 329.63f, 392f, 523.25f], [220f, 261.63f, 329.63f, 440f], [174.61f, 220f, 261.63f, 349.23f], [196f, 246.94f, 293.66f, 392f]];
        const float note = 0.3f;
        int per = (int)(note * Rate);
        var s = new float[per * 16];
        for (int k = 0; k < 16; k++)
        {
            float f = bars[k / 4][k % 4];
            for (int i = 0; i < per; i++)
            {
                float t = i / (float)Rate;
                // The decay alone leaves 22% at the note's end; the 30 ms fade takes it to near
                // zero, so neither the next note nor the loop point clicks.
                s[k * per + i] += 0.16f * MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (note - t) / 0.03f) * MathF.Exp(-5f * t) * MathF.Sin(2 * MathF.PI * f * t);
            }
        }
        return s;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        // The shorter input counts as silence past its end, and the sum is clamped to stay within
        // -1 to 1.
        for (int i = 0; i < s.Length; i++)
            s[i] = Math.Clamp((i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0), -1f, 1f);
        return s;
    }
}
