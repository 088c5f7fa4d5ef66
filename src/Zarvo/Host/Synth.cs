using Zarvo.Model;

namespace Zarvo.Host;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>A small synthesizer for the game's sound effects: tones with an envelope, sweeps, noise, mixing.</summary>
public static class Synth
{
    private const int Rate = SoundClip.DefaultSampleRate;

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> with an attack-decay envelope.</summary>
    public static float[] Tone(Waveform wave, double startHz, double endHz, double seconds, float volume = 0.5f,
        double attack = 0.005, double release = 0.08, int noiseSeed = 1)
    {
        var count = Math.Max(1, (int)(seconds * Rate));
        var samples = new float[count];
        var phase = 0.0;
        var noise = new SeededRandom(noiseSeed); // a fixed seed: the same clip every start-up
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var hz = startHz + (endHz - startHz) * (i / (double)count);
            phase += hz / Rate;
            var p = phase - Math.Floor(phase);
            var v = wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * p),
                Waveform.Triangle => 1 - 4 * Math.Abs(p - 0.5),
                Waveform.Square => p < 0.5 ? 1 : -1,
                Waveform.Saw => 2 * p - 1,
                _ => noise.NextDouble() * 2 - 1,
            };
            samples[i] = (float)(v * volume * Envelope(t, seconds, attack, release));
        }
        return samples;
    }

    public static float[] Tone(Waveform wave, double hz, double seconds, float volume = 0.5f) =>
        Tone(wave, hz, hz, seconds, volume);

    public static float[] Silence(double seconds) => new float[Math.Max(0, (int)(seconds * Rate))];

    /// <summary>The parts one after another.</summary>
    public static float[] Sequence(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The parts on top of each other, each starting at its offset in seconds.</summary>
    public static float[] Mix(params (float[] Samples, double Offset)[] parts)
    {
        var length = parts.Length == 0 ? 0 : parts.Max(p => (int)(p.Offset * Rate) + p.Samples.Length);
        var mix = new float[length];
        foreach (var (samples, offset) in parts)
        {
            var start = (int)(offset * Rate);
            for (var i = 0; i < samples.Length; i++)
                mix[start + i] += samples[i];
        }
        for (var i = 0; i < mix.Length; i++)
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
        return mix;
    }

    public static SoundClip Clip(string name, float[] samples) => new(name, samples, Rate);

    private static double Envelope(double t, double length, double attack, double release)
    {
        var a = attack <= 0 ? 1 : Math.Min(1, t / attack);
        var r = release <= 0 ? 1 : Math.Min(1, (length - t) / release);
        return Math.Max(0, Math.Min(a, r));
    }
}
