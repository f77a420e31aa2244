namespace Orv.Tools.Generate;

/// <summary>
/// A tiny additive synthesiser: tones with envelopes, filtered noise and sweeps mixed into one
/// buffer. Seeded, so the same call writes the same samples every time.
/// </summary>
public sealed class Synth(int rate, float seconds, int seed = 1)
{
    readonly float[] _buffer = new float[(int)(rate * seconds)];
    readonly Random _random = new(seed);

    public int rate { get; } = rate;
    public float[] samples => _buffer;

    public enum Wave { Sine, Triangle, Square }

    static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            Wave.Square => p < 0.5 ? 0.6f : -0.6f,
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    /// <summary>Attack-decay-sustain-release level at <paramref name="t"/> seconds into a note of <paramref name="length"/>.</summary>
    static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0f, (length - t) / release);
        return 1f;
    }

    /// <summary>A note of <paramref name="hz"/> from <paramref name="at"/> seconds, wrapping round the end (for loops).</summary>
    public void Tone(float at, float length, double hz, float level, Wave wave = Wave.Sine, float attack = 0.01f, float release = 0.1f, bool wrap = false)
    {
        int start = (int)(at * rate), n = (int)(length * rate);
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            if (wrap) k %= _buffer.Length;
            else if (k >= _buffer.Length) break;
            float t = (float)i / rate;
            _buffer[k] += level * Envelope(t, length, attack, release) * Osc(wave, hz * t);
        }
    }

    /// <summary>A pitch sweep from <paramref name="fromHz"/> to <paramref name="toHz"/> with a decaying level.</summary>
    public void Sweep(float at, float length, double fromHz, double toHz, float level, Wave wave = Wave.Sine)
    {
        int start = (int)(at * rate), n = (int)(length * rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < _buffer.Length; i++)
        {
            float u = (float)i / n;
            phase += (fromHz + ((toHz - fromHz) * u)) / rate;
            _buffer[start + i] += level * Envelope(u * length, length, 0.02f, length * 0.5f) * Osc(wave, phase);
        }
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="smooth"/> 0 … 1, higher is duller), decaying by <paramref name="decay"/> per second.</summary>
    public void Noise(float at, float length, float level, float smooth, float decay)
    {
        int start = (int)(at * rate), n = (int)(length * rate);
        float y = 0;
        for (int i = 0; i < n && start + i < _buffer.Length; i++)
        {
            float t = (float)i / rate;
            float x = (float)(_random.NextDouble() * 2 - 1);
            y += (1f - smooth) * (x - y);
            _buffer[start + i] += level * MathF.Exp(-decay * t) * y * Envelope(t, length, 0.002f, Math.Min(0.05f, length * 0.3f));
        }
    }

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peak"/>.</summary>
    public float[] Normalized(float peak = 0.8f)
    {
        float max = 0;
        foreach (float s in _buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0) for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= peak / max;
        return _buffer;
    }

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
