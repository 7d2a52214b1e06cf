using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Strapdown.Game.Generator;

namespace Strapdown.LevelTool;

/// <summary>Writes the measured figures: the level README's tables, docs/level-difficulty.tsv and the curve.</summary>
public static partial class FigureWriter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    public const string Begin = "<!-- DIFFICULTY: written by the level tool (measure); do not edit by hand -->";
    public const string End = "<!-- /DIFFICULTY -->";

    public static string Tsv(IReadOnlyList<LevelFigures> rows)
    {
        var sb = new StringBuilder("level\tname\tstraps\tbuckles\tpieces\twinning\tcomplete\tbits\ttries\tbest_wrong_s\tfigure\n");
        foreach (var r in rows)
            sb.Append(string.Create(Inv, $"{r.Number}\t{r.Name}\t{r.Straps}\t{r.Buckles}\t{r.Pieces}\t{r.Winning}\t{r.Complete}\t{r.Bits:0.000}\t{r.Tries}\t{r.BestWrongSeconds:0.00}\t{r.Figure:0.000}\n"));
        return sb.ToString();
    }

    /// <summary>The block between the markers: the curve's summary, the bands of ten and the table of levels.</summary>
    public static string Block(IReadOnlyList<LevelFigures> rows, Func<int, int> newIdeas)
    {
        var sb = new StringBuilder();
        sb.Append(Begin).Append("\n\n");
        var figs = rows.Select(r => r.Figure).ToList();
        var drops = Drops(rows);
        sb.Append(string.Create(Inv, $"Rank correlation of the figure with the level number: {Difficulty.RankCorrelation(figs):0.00}. "));
        sb.Append(drops.Count == 0 ? "No drop larger than 0.1.\n\n"
            : $"Drops larger than 0.1: {string.Join(", ", drops.Select(d => string.Create(Inv, $"{d.number - 1} to {d.number} ({d.drop:0.00})")))}.\n\n");
        sb.Append("| levels | new ideas | cargo kinds | road events | straps | buckles | figure (mean, min-max) |\n|---|--:|---|---|--:|--:|--:|\n");
        foreach (var band in rows.GroupBy(r => (r.Number - 1) / 10))
        {
            var b = band.ToList();
            int from = b[0].Number, to = b[^1].Number;
            string kinds = string.Join(", ", b.SelectMany(r => r.Kinds).Distinct().Order(StringComparer.Ordinal));
            var events = b.SelectMany(r => r.RoadEvents).Distinct().Order(StringComparer.Ordinal).ToList();
            string road = events.Count == 0 ? "none" : string.Join(", ", events);
            sb.Append(string.Create(Inv, $"| {from}-{to} | {Enumerable.Range(from, to - from + 1).Sum(newIdeas)} | {kinds} | {road} | {b.Min(r => r.Straps)}-{b.Max(r => r.Straps)} | {b.Min(r => r.Buckles)}-{b.Max(r => r.Buckles)} | {b.Average(r => r.Figure):0.00}, {b.Min(r => r.Figure):0.00}-{b.Max(r => r.Figure):0.00} |\n"));
        }
        sb.Append("\n| # | straps | buckles | pieces | winning / complete | bits | tries | best wrong on board | figure | teaches |\n|--:|--:|--:|--:|--:|--:|--:|--:|--:|---|\n");
        foreach (var r in rows)
            sb.Append(string.Create(Inv, $"| {r.Number} | {r.Straps} | {r.Buckles} | {r.Pieces} | {r.Winning} / {r.Complete} | {r.Bits:0.00} | {r.Tries} | {r.BestWrongSeconds:0.0} s | {r.Figure:0.00} | {r.Teaches} |\n"));
        sb.Append('\n').Append(End);
        return sb.ToString();
    }

    public static List<(int number, double drop)> Drops(IReadOnlyList<LevelFigures> rows)
        => rows.Zip(rows.Skip(1)).Where(p => p.First.Figure - p.Second.Figure > 0.1)
            .Select(p => (p.Second.Number, p.First.Figure - p.Second.Figure)).ToList();

    /// <summary>The README with its block replaced (or added at the end when it has none).</summary>
    public static string Readme(string text, string block)
    {
        var m = BlockPattern().Match(text);
        return m.Success ? text[..m.Index] + block + text[(m.Index + m.Length)..] : text.TrimEnd('\n') + "\n\n" + block + "\n";
    }

    [GeneratedRegex(@"<!-- DIFFICULTY.*?<!-- /DIFFICULTY -->", RegexOptions.Singleline)]
    private static partial Regex BlockPattern();

    public static string Svg(IReadOnlyList<LevelFigures> rows)
    {
        const int w = 900, h = 340, left = 50, right = 20, top = 30, bottom = 50;
        int pw = w - left - right, ph = h - top - bottom, n = Math.Max(1, rows.Count);
        var colours = new Dictionary<int, string> { [1] = "#8aa1b1", [2] = "#3d7dd9", [3] = "#e0a030", [4] = "#d94f3d" };
        double X(int i) => left + (i + 0.5) * pw / n;
        double Y(double v) => top + ph * (1 - v);
        var sb = new StringBuilder();
        void Line(FormattableString s) => sb.Append(s.ToString(Inv)).Append('\n');
        Line($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\" font-family=\"sans-serif\" font-size=\"11\">");
        Line($"<rect width=\"{w}\" height=\"{h}\" fill=\"white\"/>");
        Line($"<text x=\"{left}\" y=\"18\" font-size=\"13\">Difficulty per level, from play (0 to 1, higher is harder): guesser's bits, plausible tries, best wrong drive</text>");
        for (int t = 0; t <= 10; t += 2)
        {
            double v = t / 10.0;
            Line($"<line x1=\"{left}\" y1=\"{Y(v):0.0}\" x2=\"{w - right}\" y2=\"{Y(v):0.0}\" stroke=\"#ddd\"/>");
            Line($"<text x=\"{left - 6}\" y=\"{Y(v) + 4:0.0}\" text-anchor=\"end\">{v:0.0}</text>");
        }
        double bw = pw / (double)n * 0.8;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            string c = colours.TryGetValue(r.Straps, out var col) ? col : "#555";
            Line($"<rect x=\"{X(i) - bw / 2:0.0}\" y=\"{Y(r.Figure):0.0}\" width=\"{bw:0.0}\" height=\"{Y(0) - Y(r.Figure):0.0}\" fill=\"{c}\"><title>level {r.Number}: {r.Winning} of {r.Complete} win, {r.Tries} tries, best wrong {r.BestWrongSeconds:0.0} s</title></rect>");
            if (r.Number % 10 == 0 || r.Number == 1) Line($"<text x=\"{X(i):0.0}\" y=\"{Y(0) + 14:0.0}\" text-anchor=\"middle\">{r.Number}</text>");
        }
        // A running mean over five levels shows the trend through the dips.
        var pts = new List<string>();
        for (int i = 0; i < rows.Count; i++)
        {
            var win = rows.Skip(Math.Max(0, i - 2)).Take(i - Math.Max(0, i - 2) + 3).ToList();
            pts.Add(string.Create(Inv, $"{X(i):0.0},{Y(win.Average(r => r.Figure)):0.0}"));
        }
        Line($"<polyline points=\"{string.Join(" ", pts)}\" fill=\"none\" stroke=\"#222\" stroke-width=\"1.5\"/>");
        int lx = left;
        foreach (var (k, c) in colours)
        {
            Line($"<rect x=\"{lx}\" y=\"{h - 16}\" width=\"10\" height=\"10\" fill=\"{c}\"/><text x=\"{lx + 14}\" y=\"{h - 7}\">{k} strap{(k > 1 ? "s" : "")}</text>");
            lx += 80;
        }
        Line($"<line x1=\"{lx + 10}\" y1=\"{h - 11}\" x2=\"{lx + 30}\" y2=\"{h - 11}\" stroke=\"#222\" stroke-width=\"1.5\"/><text x=\"{lx + 34}\" y=\"{h - 7}\">mean of five levels</text>");
        Line($"<text x=\"{w - right}\" y=\"{h - 7}\" text-anchor=\"end\">level</text>");
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
