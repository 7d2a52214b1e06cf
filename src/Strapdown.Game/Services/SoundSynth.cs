using System.Text.Json;
using System.Text.Json.Serialization;
using Strapdown.Engine;

namespace Strapdown.Game.Services;

/// <summary>One voice of a sound recipe: an oscillator or noise with a pitch sweep and an envelope.</summary>
public sealed class SoundLayer
{
    /// <summary>"sine", "triangle", "square", "saw" or "noise".</summary>
    public string Wave { get; set; } = "sine";
    public float Start { get; set; }
    public float Duration { get; set; } = 0.1f;
    /// <summary>Pitch at the start, Hz (ignored by noise).</summary>
    public float Freq { get; set; } = 440f;
    /// <summary>Pitch at the end, Hz; 0 keeps <see cref="Freq"/>.</summary>
    public float FreqEnd { get; set; }
    public float Amp { get; set; } = 1f;
    public float Attack { get; set; } = 0.005f;
    /// <summary>Time over which the level falls from 1 to <see cref="Sustain"/>.</summary>
    public float Decay { get; set; }
    public float Sustain { get; set; } = 1f;
    /// <summary>Fade at the end of the layer's duration.</summary>
    public float Release { get; set; } = 0.02f;
    /// <summary>One-pole low-pass cutoff in Hz; 0 is off.</summary>
    public float Lowpass { get; set; }
    /// <summary>Pitch wobble: depth as a fraction of the pitch, rate in Hz.</summary>
    public float VibratoDepth { get; set; }
    public float VibratoRate { get; set; }
    /// <summary>The layer sounds this many times, <see cref="Every"/> seconds apart (ratchets, ticks).</summary>
    public int Repeat { get; set; } = 1;
    public float Every { get; set; }
}

/// <summary>A sound described as layers of simple voices; rendered to mono samples at load.</summary>
public sealed class SoundRecipe
{
    public string Name { get; set; } = "";
    /// <summary>Total length in seconds; 0 means "until the last layer ends".</summary>
    public float Length { get; set; }
    public float Gain { get; set; } = 0.8f;
    /// <summary>Looped sounds get no fade at the ends, so the loop point stays seamless.</summary>
    public bool Loop { get; set; }
    public List<SoundLayer> Layers { get; set; } = new();
}

/// <summary>
/// Renders sound recipes. Every result peaks at or below <see cref="PeakLimit"/>, so nothing clips even
/// when several sounds overlap a little, and one-shots get short fades so they never click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float PeakLimit = 0.89f;
    private const float EdgeFade = 0.003f;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a list of recipes; a file that does not parse logs an error and yields none.</summary>
    public static List<SoundRecipe> ParseRecipes(string json, string source = "sounds")
    {
        try
        {
            var list = JsonSerializer.Deserialize<List<SoundRecipe>>(json, s_json);
            return list?.Where(r => r != null).ToList() ?? new List<SoundRecipe>();
        }
        catch (JsonException e)
        {
            Log.Error($"Sound recipes in '{source}' could not be read: {e.Message}");
            return new List<SoundRecipe>();
        }
    }

    /// <summary>Checks a recipe; the reason is null when it can be rendered.</summary>
    public static string? Validate(SoundRecipe r)
    {
        if (string.IsNullOrWhiteSpace(r.Name)) return "it has no name";
        if (r.Layers.Count == 0) return "it has no layers";
        if (!float.IsFinite(r.Gain) || r.Gain <= 0) return $"gain {r.Gain} is not positive";
        if (!float.IsFinite(r.Length) || r.Length < 0 || r.Length > 10) return $"length {r.Length} is outside 0..10 s";
        foreach (var l in r.Layers)
        {
            if (WaveOf(l.Wave) == null) return $"wave '{l.Wave}' is unknown";
            if (!float.IsFinite(l.Duration) || l.Duration <= 0 || l.Duration > 10) return $"a layer lasts {l.Duration} s";
            if (!float.IsFinite(l.Start) || l.Start < 0 || l.Start > 10) return $"a layer starts at {l.Start} s";
            if (!float.IsFinite(l.Freq) || l.Freq < 0 || l.Freq > 20000) return $"pitch {l.Freq} Hz is out of range";
            if (!float.IsFinite(l.FreqEnd) || l.FreqEnd < 0 || l.FreqEnd > 20000) return $"pitch {l.FreqEnd} Hz is out of range";
            if (l.Repeat < 1 || l.Repeat > 64) return $"repeat {l.Repeat} is outside 1..64";
        }
        return null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, float[]> s_rendered = new(StringComparer.Ordinal);

    /// <summary>
    /// The samples of a recipe, rendered once per process: every engine booted in it (the tests and the bench
    /// boot hundreds) shares them. Each clip's samples are hundreds of kilobytes, so rendering them per boot
    /// filled the large object heap and set off a full collection every few boots. Nothing writes to a clip's samples.
    /// </summary>
    public static float[] RenderShared(SoundRecipe r, int sampleRate = SampleRate)
    {
        var key = sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + JsonSerializer.Serialize(r);
        return s_rendered.GetOrAdd(key, _ => Render(r, sampleRate));
    }

    /// <summary>Renders a recipe to mono samples in [-1, 1].</summary>
    public static float[] Render(SoundRecipe r, int sampleRate = SampleRate)
    {
        float end = r.Length;
        if (end <= 0)
            foreach (var l in r.Layers)
                end = MathF.Max(end, l.Start + (l.Repeat - 1) * l.Every + l.Duration);
        int n = Math.Max(1, (int)MathF.Ceiling(end * sampleRate));
        var buf = new float[n];
        // Noise is seeded by the recipe's name: the same recipe always sounds the same.
        var rng = new Random(StableHash(r.Name));
        foreach (var l in r.Layers)
            for (int k = 0; k < l.Repeat; k++)
                AddLayer(buf, l, l.Start + k * l.Every, sampleRate, rng);

        float peak = 0;
        for (int i = 0; i < n; i++) buf[i] *= r.Gain;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        if (peak > PeakLimit)
        {
            float k = PeakLimit / peak;
            for (int i = 0; i < n; i++) buf[i] *= k;
        }
        if (!r.Loop)
        {
            int fade = Math.Min(n / 2, (int)(EdgeFade * sampleRate));
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                buf[i] *= g;
                buf[n - 1 - i] *= g;
            }
        }
        return buf;
    }

    private static void AddLayer(float[] buf, SoundLayer l, float start, int sr, Random rng)
    {
        var wave = WaveOf(l.Wave)!.Value;
        int s0 = (int)(start * sr);
        int len = (int)(l.Duration * sr);
        double phase = 0;
        float lp = 0;
        float alpha = l.Lowpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * l.Lowpass / sr) : 1f;
        float f1 = l.FreqEnd > 0 ? l.FreqEnd : l.Freq;
        for (int i = 0; i < len; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length) break;
            float t = i / (float)sr;
            float u = len > 1 ? i / (float)(len - 1) : 0;
            // Exponential sweep: equal musical steps per unit of time.
            float f = l.Freq > 0 && f1 > 0 ? l.Freq * MathF.Pow(f1 / l.Freq, u) : 0;
            if (l.VibratoDepth > 0 && l.VibratoRate > 0) f *= 1f + l.VibratoDepth * MathF.Sin(2 * MathF.PI * l.VibratoRate * t);
            phase += f / sr;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                Wave.Saw => (2f * p - 1f) * 0.8f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            lp += alpha * (v - lp);
            buf[at] += lp * l.Amp * Envelope(l, t);
        }
    }

    private static float Envelope(SoundLayer l, float t)
    {
        float e;
        if (l.Attack > 0 && t < l.Attack) e = t / l.Attack;
        else if (l.Decay > 0 && t < l.Attack + l.Decay) e = 1f - (1f - l.Sustain) * ((t - l.Attack) / l.Decay);
        else e = l.Decay > 0 ? l.Sustain : 1f;
        float tail = l.Duration - t;
        if (l.Release > 0 && tail < l.Release) e *= MathF.Max(0, tail / l.Release);
        return e;
    }

    private enum Wave { Sine, Triangle, Square, Saw, Noise }

    private static Wave? WaveOf(string? name) => name?.ToLowerInvariant() switch
    {
        "sine" => Wave.Sine,
        "triangle" => Wave.Triangle,
        "square" => Wave.Square,
        "saw" => Wave.Saw,
        "noise" => Wave.Noise,
        _ => null,
    };

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
