using System.Diagnostics;
using System.Globalization;
using System.Text;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// For finding where a frame's time goes: with STRAPDOWN_PASS_TIMES=1 in the environment the renderer waits for the
/// GL to finish after each pass (which slows the frame: the figures are for comparing passes, not frame rates) and
/// logs the median of each pass over the drive's frames when it closes. Off, it costs one branch per pass.
/// </summary>
internal sealed class PassTimer
{
    private readonly Dictionary<string, List<double>> m_ms = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    private long m_mark;
    private bool m_on;

    public static PassTimer? FromEnvironment() =>
        Environment.GetEnvironmentVariable("STRAPDOWN_PASS_TIMES") is "1" or "true" ? new PassTimer() : null;

    /// <summary>Starts a frame; <paramref name="counted"/> false (not mid-drive) finishes the GL the same but keeps no figures.</summary>
    public void BeginFrame(bool counted)
    {
        m_on = counted;
        GlState.Finish();
        m_mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the stretch since the last mark under <paramref name="name"/>, once the GL has drawn it.</summary>
    public void Mark(string name)
    {
        GlState.Finish();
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
        Log.Info($"Pass times mid-drive (GL finished after each, median of {m_ms[m_order[0]].Count} frames, ms): {sb}sum {total:0.00}.");
    }
}
