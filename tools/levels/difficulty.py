#!/usr/bin/env python3
"""Measures every level in the table by play and writes the difficulty figures.

For each level the game's own fairness check (--verify-level) plays every complete belt-to-buckle
assignment (all of them while there are at most 64) and counts those that win. The share of winners
is the difficulty figure (fewer = harder), with the numbers of straps, buckles and pieces. Writes:

  src/Strapdown.Game/Content/levels/README.md   the table between the DIFFICULTY markers
  docs/level-difficulty.tsv                     the figures
  docs/level-difficulty.svg                     the curve

    dotnet build src/Strapdown.Desktop && python3 tools/levels/difficulty.py [--jobs N]
"""
import json
import os
import re
import subprocess
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
LEVELS = os.path.join(ROOT, "src", "Strapdown.Game", "Content", "levels")
DOCS = os.path.join(ROOT, "docs")
HOST = os.path.join(ROOT, "src", "Strapdown.Desktop", "bin", "Debug", "net10.0", "Strapdown")
THEMES = ["1", "2", "3", "4", "5"]


def theme_for(level):
    # The game's rule (GamePlay.ThemeIndexFor): a new theme every five levels, the cycle every 25.
    return (level - 1) // 5 % 5 + 1


def measure(names, jobs):
    groups = [names[i::jobs] for i in range(jobs)]
    procs = []
    for g in groups:
        if g:
            procs.append(subprocess.Popen([HOST, "--verify-level"] + [os.path.join(LEVELS, n + ".json") for n in g],
                                          stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True))
    out = {}
    for p in procs:
        text, _ = p.communicate()
        current = None
        for line in text.splitlines():
            # "FILE: level 'L001' is fair." (older builds began the line with "Level").
            m = re.search(r"[Ll]evel '(\w+)' is (not )?fair", line)
            if m:
                current = m.group(1)
                out[current] = {"fair": m.group(2) is None, "wins": None, "total": None, "exact": False}
                continue
            m = re.match(r"\s+(at least )?(\d+) of (\d+) complete assignments win \((.*)\)", line)
            if m and current:
                out[current].update(wins=int(m.group(2)), total=int(m.group(3)), exact=m.group(1) is None)
    return out


def main():
    # The check spreads its plays over the cores itself: one process is enough.
    jobs = 1
    if "--jobs" in sys.argv:
        jobs = int(sys.argv[sys.argv.index("--jobs") + 1])
    with open(os.path.join(LEVELS, "LevelTable_LevelDatas_a.json"), encoding="utf-8") as f:
        table = json.load(f)["LevelDatas"]
    names = [r["Name"] for r in table]
    figures = measure(names, jobs)
    rows = []
    for i, r in enumerate(table):
        n = i + 1
        with open(os.path.join(LEVELS, r["Name"] + ".json"), encoding="utf-8") as f:
            level = json.load(f)
        m = figures.get(r["Name"])
        if m is None or m["total"] is None:
            raise SystemExit(f"{r['Name']}: no count from the check")
        if not m["fair"]:
            raise SystemExit(f"{r['Name']}: not fair")
        rows.append({
            "n": n, "name": r["Name"], "teaches": level.get("teaches", ""), "straps": len(level["belts"]),
            "buckles": len(level["buckles"]), "pieces": len(level["cargo"]), "wins": m["wins"], "total": m["total"],
            "exact": m["exact"], "share": m["wins"] / m["total"], "theme": theme_for(n), "car": r["RewardCarSkin"],
        })
    write_tsv(rows)
    write_readme(rows)
    write_svg(rows)
    print(f"{len(rows)} levels measured; figures in docs/level-difficulty.tsv, chart in docs/level-difficulty.svg")


def write_tsv(rows):
    with open(os.path.join(DOCS, "level-difficulty.tsv"), "w", encoding="utf-8", newline="\n") as f:
        f.write("level\tname\tstraps\tbuckles\tpieces\twinning\tcomplete\tshare\texact\ttheme\treward_car\n")
        for r in rows:
            f.write(f"{r['n']}\t{r['name']}\t{r['straps']}\t{r['buckles']}\t{r['pieces']}\t{r['wins']}\t{r['total']}\t{r['share']:.3f}\t{'yes' if r['exact'] else 'floor'}\t{r['theme']}\t{r['car']}\n")


def write_readme(rows):
    path = os.path.join(LEVELS, "README.md")
    with open(path, encoding="utf-8") as f:
        text = f.read()
    lines = ["<!-- DIFFICULTY: written by tools/levels/difficulty.py; do not edit by hand -->",
             "",
             "| # | straps | buckles | pieces | winning / complete | share | theme | car | teaches |",
             "|--:|--:|--:|--:|--:|--:|--:|--:|---|"]
    for r in rows:
        count = f"{r['wins']} / {r['total']}" if r["exact"] else f"at least {r['wins']} / {r['total']}"
        lines.append(f"| {r['n']} | {r['straps']} | {r['buckles']} | {r['pieces']} | {count} | {r['share']:.2f} | {r['theme']} | {r['car']} | {r['teaches']} |")
    lines.append("")
    lines.append("<!-- /DIFFICULTY -->")
    block = "\n".join(lines)
    if "<!-- DIFFICULTY" in text:
        text = re.sub(r"<!-- DIFFICULTY.*?<!-- /DIFFICULTY -->", lambda _: block, text, flags=re.S)
    else:
        text = text.rstrip("\n") + "\n\n## Difficulty\n\n" + DIFFICULTY_INTRO + "\n\n" + block + "\n"
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


DIFFICULTY_INTRO = (
    "Measured by play, not guessed: `tools/levels/difficulty.py` runs the fairness check on every level, which plays\n"
    "every complete belt-to-buckle assignment (every belt in its own buckle) and counts those that win. *Share* is\n"
    "winning / complete: fewer winners is harder. Level 1 (one strap, one buckle) is trivial by design; the later\n"
    "levels are never trivial. *Theme* is the look the level plays in (the game's rule: a new one every five levels),\n"
    "*car* the skin offered after it. The curve is in `docs/level-difficulty.svg`.")


def write_svg(rows):
    w, h, left, right, top, bottom = 900, 340, 50, 20, 30, 50
    pw, ph = w - left - right, h - top - bottom
    n = len(rows)
    colours = {1: "#8aa1b1", 2: "#3d7dd9", 3: "#e0a030", 4: "#d94f3d"}

    def x(i):
        return left + (i + 0.5) * pw / n

    def y(v):
        return top + ph * (1 - v)

    out = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}" font-family="sans-serif" font-size="11">',
           f'<rect width="{w}" height="{h}" fill="white"/>',
           f'<text x="{left}" y="18" font-size="13">Difficulty per level: 1 - share of complete assignments that win (higher is harder)</text>']
    for t in range(0, 11, 2):
        v = t / 10
        out.append(f'<line x1="{left}" y1="{y(v):.1f}" x2="{w - right}" y2="{y(v):.1f}" stroke="#ddd"/>')
        out.append(f'<text x="{left - 6}" y="{y(v) + 4:.1f}" text-anchor="end">{v:.1f}</text>')
    bw = pw / n * 0.8
    for i, r in enumerate(rows):
        d = 1 - r["share"]
        c = colours.get(r["straps"], "#555")
        out.append(f'<rect x="{x(i) - bw / 2:.1f}" y="{y(d):.1f}" width="{bw:.1f}" height="{y(0) - y(d):.1f}" fill="{c}"><title>level {r["n"]}: {r["wins"]} of {r["total"]} win, {r["straps"]} straps, {r["pieces"]} pieces</title></rect>')
        if r["n"] % 10 == 0 or r["n"] == 1:
            out.append(f'<text x="{x(i):.1f}" y="{y(0) + 14:.1f}" text-anchor="middle">{r["n"]}</text>')
    # A running mean over five levels shows the trend through the dips.
    pts = []
    for i in range(n):
        win = rows[max(0, i - 2):i + 3]
        pts.append(f"{x(i):.1f},{y(1 - sum(r['share'] for r in win) / len(win)):.1f}")
    out.append(f'<polyline points="{" ".join(pts)}" fill="none" stroke="#222" stroke-width="1.5"/>')
    lx = left
    for k, c in colours.items():
        out.append(f'<rect x="{lx}" y="{h - 16}" width="10" height="10" fill="{c}"/><text x="{lx + 14}" y="{h - 7}">{k} strap{"s" if k > 1 else ""}</text>')
        lx += 80
    out.append(f'<line x1="{lx + 10}" y1="{h - 11}" x2="{lx + 30}" y2="{h - 11}" stroke="#222" stroke-width="1.5"/><text x="{lx + 34}" y="{h - 7}">mean of five levels</text>')
    out.append(f'<text x="{w - right}" y="{h - 7}" text-anchor="end">level</text>')
    out.append("</svg>")
    with open(os.path.join(DOCS, "level-difficulty.svg"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out) + "\n")


if __name__ == "__main__":
    main()
