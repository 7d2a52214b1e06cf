using System.Diagnostics;
using System.Globalization;
using System.Text;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// For finding where a frame's time goes: with STRAPDOWN_PASS_TIMES=1 in the environment the renderer waits for the
/// GL to finish after each pass (which slows the frame: the figures are for comparing passes, not frame rates) and
/// logs the median of each pass over the drive's frames when it closes. Off, it costs one branch per pass.
/// With STRAPDOWN_PASS_TIMES=cpu nothing is waited for: each stretch is the main thread's own time issuing it
/// (the engine's work, the walks, the GL calls and the driver's vertex work), the GL's drawing running on behind,
/// and the window loop marks its input poll, engine frame and buffer swap too.
/// </summary>
internal sealed class PassTimer
{
    private readonly Dictionary<string, List<double>> m_ms = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    private long m_mark;
    private bool m_on;
    private readonly bool m_finish;

    private PassTimer(bool finish) => m_finish = finish;

    /// <summary>Whether the stretches wait for the GL (else they are the main thread's time alone).</summary>
    public bool Finishes => m_finish;

    public static PassTimer? FromEnvironment() => Environment.GetEnvironmentVariable("STRAPDOWN_PASS_TIMES") switch
    {
        "1" or "true" => new PassTimer(finish: true),
        "cpu" => new PassTimer(finish: false),
        _ => null,
    };

    /// <summary>Starts a frame; <paramref name="counted"/> false (not mid-drive) finishes the GL the same but keeps no figures.</summary>
    public void BeginFrame(bool counted)
    {
        m_on = counted;
        if (m_finish) GlState.Finish();
        m_mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the stretch since the last mark under <paramref name="name"/>, once the GL has drawn it.</summary>
    public void Mark(string name)
    {
        if (m_finish) GlState.Finish();
        long now = Stopwatch.GetTimestamp();
        if (m_on)
        {
            if (!m_ms.TryGetValue(name, out var list))
            {
                m_ms[name] = list = new List<double>(2048);
                m_order.Add(name);
            }
            list.Add((now - m_mark) * 1000.0 / Stopwatch.Frequency);
        }
        m_mark = Stopwatch.GetTimestamp();
    }

    public void Report()
    {
        if (m_order.Count == 0) return;
        var sb = new StringBuilder();
        double total = 0;
        foreach (var name in m_order)
        {
            var l = m_ms[name];
            l.Sort();
            double median = l[l.Count / 2];
            total += median;
            sb.Append(CultureInfo.InvariantCulture, $"{name} {median:0.00}, ");
        }
        Log.Info($"Pass times mid-drive ({(m_finish ? "GL finished after each" : "main thread only, GL not waited for")}, median of {m_ms[m_order[0]].Count} frames, ms): {sb}sum {total:0.00}.");
    }
}
