#!/usr/bin/env python3
"""Writes levels 31-100 (content/levels/L031.json ...) and their records in the level table.

Each level is an idea (a cargo layout and the pins) from the plan below; the buckles are searched:
a solution that holds every piece with a wide margin on paper, then decoys, keeping the layout whose
share of winning complete assignments (judged on paper, as StrapGeometry does) is closest to the
level's target. The target falls along the curve, with a dip at each new idea. The physics has the
last word: run --verify-level on the files, and re-run this script with another seed for a level
that fails (SEEDS below).

    python3 tools/levels/make_levels.py            # all of 31-100
    python3 tools/levels/make_levels.py 45 46      # only these
"""
import itertools
import json
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
LEVELS = os.path.join(HERE, "..", "..", "src", "Strapdown.Game", "Content", "levels")

POST_X, SILL_Y, POST_TOP = 1.35, -0.2, 2.3
HALF_IN = 1.13
SPACING = 0.45
HOLD, MISS, TALL_HOLD, TALL_TIP = 0.08, 0.12, 0.42, 0.3
# The solution must hold by more than the paper's margin, so play agrees with it.
SAFE_HOLD, SAFE_TALL = 0.1, 0.5
COLOURS = ["wood", "red", "blue", "green", "purple"]

# Per-level seed overrides, for a layout the physics disagreed with.
SEEDS = {31: 11, 49: 31, 79: 11, 81: 11, 82: 11, 90: 41, 94: 41, 96: 11, 99: 11}


# ---------------------------------------------------------------- the paper judge (StrapGeometry)

def clip(a, b, x0, y0, x1, y1):
    t0, t1 = 0.0, 1.0
    dx, dy = b[0] - a[0], b[1] - a[1]
    for p, q in ((-dx, a[0] - x0), (dx, x1 - a[0]), (-dy, a[1] - y0), (dy, y1 - a[1])):
        if abs(p) < 1e-9:
            if q < 0:
                return None
            continue
        r = q / p
        if p < 0:
            if r > t1:
                return None
            t0 = max(t0, r)
        else:
            if r < t0:
                return None
            t1 = min(t1, r)
    return (a[0] + t0 * dx, a[1] + t0 * dy), (a[0] + t1 * dx, a[1] + t1 * dy)


def judge(piece, straps, hold=HOLD, tall_hold=TALL_HOLD):
    tall = piece["kind"] == "tall"
    x0, x1 = piece["x"] - piece["w"] / 2, piece["x"] + piece["w"] / 2
    y0, y1 = piece["y"], piece["y"] + piece["h"]
    unclear = False
    for p, q in straps:
        inner = clip(p, q, x0 + hold, y0 + hold, x1 - hold, y1 - hold)
        if inner:
            if not tall:
                return "held"
            top = max(inner[0][1], inner[1][1]) - y0
            if top >= tall_hold * piece["h"]:
                return "held"
            if top >= TALL_TIP * piece["h"]:
                unclear = True
            continue
        if clip(p, q, x0 - MISS, y0 - MISS, x1 + MISS, y1 + MISS):
            unclear = True
    return "unclear" if unclear else "falls"


def outcome(cargo, straps, **kw):
    v = [judge(c, straps, **kw) for c in cargo]
    if all(x == "held" for x in v):
        return "held"
    return "falls" if "falls" in v else "unclear"


# ---------------------------------------------------------------- layouts

def piece(kind, x, y, w, h, d=0.7, z=0.35):
    return {"kind": kind, "x": round(x, 2), "y": round(y, 2), "z": z, "w": round(w, 2), "h": round(h, 2), "d": d}


def box(r, x, w, h, y=0.0, kind=None):
    return piece(kind or r.choice(["box", "crate", "barrel"]), x, y, w, h)


def tall(r, x, h=None, w=0.5):
    return piece("tall", x, 0.0, w, h or r.choice([1.5, 1.6, 1.7]), d=0.55)


def stack(r, x, w, h1, h2, w2=None):
    w2 = w2 or round(w - 0.1, 2)
    return [box(r, x, w, h1, kind="crate"), box(r, x, w2, h2, y=h1, kind="box")]


def j(r, a):
    return a + r.uniform(-0.05, 0.05)


# Each idea: a function (rng) -> (cargo, pin heights on the left, pin heights on the right).
def four_row(r):
    # Low boxes and tall pieces in turn: no one strap is both low enough and high enough.
    lows = [r.choice([0.4, 0.45, 0.5]) for _ in range(2)]
    return [box(r, -0.84, 0.46, lows[0]), tall(r, -0.28, w=0.46), box(r, 0.28, 0.46, lows[1]), tall(r, 0.84, w=0.46)], [0.25, 0.7, 1.2, 1.7], []


def two_stacks_one_strap(r):
    # One straight strap through both joints: the joints' heights must differ enough for it to cut
    # into all four boxes.
    hl, hr = r.choice([0.85, 0.9]), r.choice([0.3, 0.35])
    a = stack(r, -0.57, 0.9, hl, 0.45, w2=0.8)
    b = stack(r, 0.57, 0.9, hr, 0.45, w2=0.8)
    slope = (hl - hr) / 1.14
    return a + b, [round(hl + slope * (1.35 - 0.57), 2)], []


def over_one(r):
    low = box(r, j(r, -0.55), 0.8, 0.4)
    high = box(r, j(r, 0.6), 0.6, r.choice([1.0, 1.1, 1.2]))
    return [low, high], [1.0, 0.25], []


def mixed_sides(r):
    return [box(r, -0.7, 0.6, j(r, 0.8)), box(r, 0.05, 0.5, 0.45), box(r, 0.72, 0.6, j(r, 0.9))], [1.4, 0.3], [1.2]


def crossed(r):
    base = box(r, 0.0, 1.8, round(j(r, 0.5), 2), kind="crate")
    return [base, box(r, j(r, 0.0), 0.6, 0.5, y=base["h"], kind="box")], [1.5], [1.5]


def stack_of_three(r):
    x = j(r, 0.1)
    return [box(r, x, 0.8, 0.5, kind="crate"), box(r, x, 0.7, 0.45, y=0.5, kind="crate"), box(r, x, 0.55, 0.4, y=0.95, kind="box")], [2.1, 0.3], []


def two_tall_and_box(r):
    return [tall(r, -0.75), box(r, 0.0, 0.5, 0.45), tall(r, 0.75)], [1.5, 1.0, 0.3], []


def decoys_almost(r):
    return [box(r, -0.6, 0.7, j(r, 0.7)), box(r, 0.6, 0.7, j(r, 0.4))], [1.2, 0.3], []


def wide_with_top(r):
    return [box(r, 0.0, 2.0, 0.45, kind="crate"), box(r, j(r, 0.55), 0.6, 0.5, y=0.45, kind="box")], [1.0, 0.2], []


def tall_and_stack_one(r):
    return [tall(r, -0.7), *stack(r, 0.55, 0.8, 0.55, 0.5)], [1.3, 0.3], []


def gap_in_middle(r):
    return [box(r, -0.8, 0.5, j(r, 0.9)), box(r, 0.8, 0.5, j(r, 0.9))], [0.6, 1.4], []


# Combinations: more pieces, pins on both sides, more straps.
def combo_stack_tall_row(r):
    return [*stack(r, -0.7, 0.7, 0.6, 0.45), tall(r, 0.15), box(r, 0.82, 0.45, 0.5)], [1.8, 0.3], [1.2]


def combo_four_mixed(r):
    return [box(r, -0.84, 0.46, 0.9), box(r, -0.28, 0.46, 0.45), tall(r, 0.3, w=0.46), box(r, 0.86, 0.44, 0.7)], [1.6, 0.3], [1.4, 0.5]


def combo_two_stacks_tall(r):
    return [*stack(r, -0.7, 0.66, 0.6, 0.45), tall(r, 0.05, w=0.45), *stack(r, 0.78, 0.6, 0.35, 0.35, w2=0.5)], [1.9, 0.3], [1.3]


def combo_crossed_three(r):
    return [box(r, -0.75, 0.6, 0.6), box(r, -0.75, 0.5, 0.5, y=0.6, kind="box"), box(r, 0.1, 0.5, 0.4), tall(r, 0.8, w=0.45)], [1.7, 0.35], [1.6]


def combo_wide_two_tops(r):
    return [box(r, 0.0, 2.1, 0.45, kind="crate"), box(r, -0.6, 0.6, 0.5, y=0.45, kind="box"), box(r, 0.6, 0.5, 0.7, y=0.45, kind="barrel")], [1.7, 0.25], [0.9]


def combo_everything(r):
    return [*stack(r, -0.75, 0.6, 0.55, 0.45, w2=0.5), box(r, -0.05, 0.5, 0.4), tall(r, 0.55, w=0.4), box(r, 0.95, 0.3, 0.6, kind="barrel")], [1.9, 0.3], [1.5, 0.6]


IDEAS = {
    "four_row": (four_row, "Four straps and four buckles: every strap must take a buckle that fits it, and leave the others theirs."),
    "two_stacks": (two_stacks_one_strap, "Two stacks of different heights on one strap: it must cross all four boxes."),
    "over_one": (over_one, "A strap that passes over the low box to hold the high one; the low box needs the other."),
    "mixed_sides": (mixed_sides, "Pins on both sides: a strap from the right joins the two from the left."),
    "crossed": (crossed, "Crossed straps from both posts hold the box on top between them."),
    "stack3": (stack_of_three, "A stack of three: one steep strap down to the sill crosses all three."),
    "two_tall": (two_tall_and_box, "Two tall pieces and a low box between them: two high straps, one low."),
    "almost": (decoys_almost, "Decoys that almost fit: buckles beside the right ones miss a box by a hand's width."),
    "wide_top": (wide_with_top, "A long crate with a box on top at one end: the strap must find both."),
    "tall_stack": (tall_and_stack_one, "A tall piece and a stack: the high strap for the tall piece, a steep one for the stack."),
    "gap": (gap_in_middle, "Two boxes at the walls, nothing between: each strap must reach its own side."),
    "c_stack_tall_row": (combo_stack_tall_row, "Stack, tall piece and a box in a row, with a strap from the right."),
    "c_four_mixed": (combo_four_mixed, "Four straps from both sides for a row of four, a tall one among them."),
    "c_two_stacks_tall": (combo_two_stacks_tall, "Two stacks of different heights with a tall piece between them."),
    "c_crossed_three": (combo_crossed_three, "Crossed straps over a stack, a low box and a tall piece."),
    "c_wide_two_tops": (combo_wide_two_tops, "A long crate with two boxes of different heights on top."),
    "c_everything": (combo_everything, "Everything at once: stack, low box, tall piece and barrel, four straps from both sides."),
}

# The plan: level -> (idea, mirrored, decoy buckles). New ideas arrive until 60; then combinations.
PLAN = {}


def plan():
    seq = []
    first = ["four_row", "two_stacks", "over_one", "mixed_sides", "crossed", "stack3", "two_tall", "almost", "wide_top", "tall_stack", "gap"]
    # 31-63: each new idea three times: taught, mirrored, with more decoys.
    for idea in first:
        seq += [(idea, False, 0), (idea, True, 1), (idea, False, 2)]
    combos = ["c_stack_tall_row", "c_four_mixed", "c_two_stacks_tall", "c_crossed_three", "c_wide_two_tops", "c_everything"]
    mixes = first + combos
    k = 0
    while len(seq) < 70:
        if k < len(combos) * 2:
            idea = combos[k // 2]
            seq.append((idea, k % 2 == 1, 1 + k % 2))
        else:
            idea = mixes[(k * 7) % len(mixes)]
            seq.append((idea, k % 2 == 0, 2 + k % 2))
        k += 1
    for i, s in enumerate(seq):
        PLAN[31 + i] = s


def target_share(level):
    # Falls from about a half at 31 to a twentieth at 100 (fewer winners = harder) ...
    base = 0.05 + 0.45 * math.exp(-(level - 31) / 22)
    idea, mirrored, decoys = PLAN[level]
    prev = PLAN.get(level - 1)
    # ... with a dip (an easier level) where a new idea arrives.
    if prev is None or prev[0] != idea:
        base *= 1.7
    return min(base, 0.8)


# ---------------------------------------------------------------- buckles

def candidates():
    out = []
    for s in (-1, 1):
        for i in range(0, 23):
            out.append((s * POST_X, round(i * 0.1, 2)))
    for i in range(-10, 11):
        out.append((round(i * 0.15, 2), SILL_Y))
    return out


def far(p, others, d=SPACING):
    return all(math.hypot(p[0] - o[0], p[1] - o[1]) >= d + 1e-6 for o in others)


def build(level, seed):
    idea, mirrored, decoys = PLAN[level]
    r = random.Random(seed * 1000 + level)
    fn, teaches = IDEAS[idea]
    cargo, left, right = fn(r)
    sgn = -1 if mirrored else 1
    if mirrored:
        for c in cargo:
            c["x"] = round(-c["x"], 2)
    belts = []
    for side, heights in ((-sgn, left), (sgn, right)):
        for h in heights:
            bid = chr(ord("A") + len(belts))
            belts.append({"id": bid, "pinX": side * POST_X, "pinY": h, "restX": round(side * 1.68, 2), "restY": round(h - 0.1, 2)})
    pins = [(b["pinX"], b["pinY"]) for b in belts]
    rests = [(b["restX"], b["restY"]) for b in belts]
    cands = [c for c in candidates() if far(c, rests) and far(c, pins, 0.3)]
    nb = len(belts)
    # One strap alone needs decoys, or there is nothing to choose.
    # More decoys as the levels go on.
    n_buckles = nb + max(decoys + 1 + (level - 31) // 20, 2 if nb == 1 else 0)
    # Keep every count in play: at most 64 complete assignments.
    while n_buckles > nb and perms(n_buckles, nb) > 64:
        n_buckles -= 1
    target = target_share(level)
    best = None
    # For each belt, the buckles whose strap surely holds some piece.
    useful = []
    for p in pins:
        u = [c for c in cands if any(judge(x, [(p, c)], hold=SAFE_HOLD, tall_hold=SAFE_TALL) == "held" for x in cargo)]
        useful.append(u or cands)
    tries = 0
    for _ in range(8000):
        if tries >= 2500:
            break
        sol = [r.choice(u) for u in useful]
        if not far_all(sol):
            continue
        straps = list(zip(pins, sol))
        if outcome(cargo, straps, hold=SAFE_HOLD, tall_hold=SAFE_TALL) != "held":
            continue
        # Every strap of the solution does a job: without it something falls. (A row of four can be held by
        # fewer straps, but with as many buckles as straps every strap still needs a buckle that fits it.)
        spare = sum(1 for i in range(nb) if outcome(cargo, straps[:i] + straps[i + 1:]) == "held")
        if spare > (2 if nb >= 4 else 0):
            continue
        tries += 1
        chosen = list(sol)
        pool = [c for c in cands if c not in chosen]
        r.shuffle(pool)
        for c in pool:
            if len(chosen) == n_buckles:
                break
            if far(c, chosen):
                chosen.append(c)
        if len(chosen) < n_buckles:
            continue
        held = falls = unclear = 0
        for a in itertools.permutations(range(n_buckles), nb):
            o = outcome(cargo, [(pins[i], chosen[k]) for i, k in enumerate(a)])
            held += o == "held"
            falls += o == "falls"
            unclear += o == "unclear"
        total = held + falls + unclear
        if falls == 0 or held == total:
            continue
        # Play holds most of what the paper leaves unclear.
        share = (held + 0.6 * unclear) / total
        near = 0.0
        if idea == "almost":
            # Decoys next to the right buckles.
            near = sum(min(math.hypot(c[0] - s[0], c[1] - s[1]) for s in sol) for c in chosen[nb:]) * 0.1
        score = abs(share - target) + 0.3 * unclear / total + near
        if best is None or score < best[0]:
            best = (score, chosen, share, unclear)
    if best is None:
        return None
    _, chosen, share, unclear = best
    # Shuffle the buckle ids so the solution is not always 1, 2, 3.
    order = list(range(n_buckles))
    r.shuffle(order)
    buckles = []
    ids = {}
    for n, k in enumerate(sorted(order, key=lambda k: (chosen[k][0], chosen[k][1]))):
        ids[k] = str(n + 1)
        buckles.append({"id": str(n + 1), "x": chosen[k][0], "y": chosen[k][1]})
    solution = {b["id"]: ids[i] for i, b in enumerate(belts)}
    wrong = pick_wrong(cargo, pins, chosen, belts, ids, r)
    colours = COLOURS[:]
    r.shuffle(colours)
    out_cargo = []
    for n, c in enumerate(cargo):
        out_cargo.append({"id": ("t" if c["kind"] == "tall" else "c") + str(n + 1), "kind": c["kind"], "color": colours[n],
                          "x": c["x"], "y": c["y"], "z": c["z"], "w": c["w"], "h": c["h"], "d": c["d"]})
    text = teaches
    if mirrored:
        text += " Mirrored."
    if decoys >= 2 and n_buckles > nb:
        text += " More decoys."
    return {
        "name": f"L{level:03d}",
        "teaches": text,
        "interior": ["none", "half", "full"][level % 3],
        "belts": belts,
        "buckles": buckles,
        "cargo": out_cargo,
        "solution": solution,
        "wrong": wrong,
    }, share, unclear


def perms(n, k):
    p = 1
    for i in range(k):
        p *= n - i
    return p


def far_all(pts):
    return all(far(p, pts[:i]) for i, p in enumerate(pts))


def pick_wrong(cargo, pins, chosen, belts, ids, r):
    nb = len(belts)
    # A wrong assignment that surely loses: as many pieces as can be left far from every strap (so play
    # cannot save them by a graze), then the one closest to the solution (fewest belts moved).
    best = None
    for a in itertools.permutations(range(len(chosen)), nb):
        if list(a) == list(range(nb)):
            continue
        straps = [(pins[i], chosen[k]) for i, k in enumerate(a)]
        if outcome(cargo, straps) != "falls":
            continue
        clear = sum(1 for c in cargo if clip_any(c, straps, 0.25) is False)
        moved = sum(1 for i, k in enumerate(a) if k != i)
        key = (-clear, moved)
        if best is None or key < best[0]:
            best = (key, a)
    return {b["id"]: ids[best[1][i]] for i, b in enumerate(belts)}


def clip_any(c, straps, margin):
    x0, x1 = c["x"] - c["w"] / 2 - margin, c["x"] + c["w"] / 2 + margin
    y0, y1 = c["y"] - margin, c["y"] + c["h"] + margin
    return any(clip(p, q, x0, y0, x1, y1) for p, q in straps)


def main():
    plan()
    args = sys.argv[1:]
    # --seed S --out DIR: try another seed, written elsewhere (to compare variants in play).
    forced, out_dir = None, LEVELS
    if "--seed" in args:
        forced = int(args[args.index("--seed") + 1])
        del args[args.index("--seed"):args.index("--seed") + 2]
    if "--out" in args:
        out_dir = args[args.index("--out") + 1]
        del args[args.index("--out"):args.index("--out") + 2]
    only = [int(a) for a in args]
    levels = only or list(range(31, 101))
    for level in levels:
        seed = forced or SEEDS.get(level, 1)
        built = None
        for s in range(seed, seed + 8):
            built = build(level, s)
            if built:
                break
        if built is None:
            raise SystemExit(f"level {level}: no layout found for {PLAN[level][0]}")
        data, share, unclear = built
        with open(os.path.join(out_dir, data["name"] + ".json"), "w", encoding="utf-8", newline="\n") as f:
            json.dump(data, f, indent=2)
            f.write("\n")
        print(f"{data['name']} {PLAN[level][0]:<18} belts {len(data['belts'])} buckles {len(data['buckles'])} pieces {len(data['cargo'])} paper share {share:.2f} unclear {unclear}")
    if out_dir == LEVELS:
        write_table()


def write_table():
    path = os.path.join(LEVELS, "LevelTable_LevelDatas_a.json")
    with open(path, encoding="utf-8") as f:
        table = json.load(f)
    rows = [r for r in table["LevelDatas"] if r["LevelID"] <= 30]
    for n in range(31, 101):
        rows.append({"LevelID": n, "World": "Road", "Folder": "levels", "Name": f"L{n:03d}", "Num": n, "RewardCarSkin": (n - 1) % 5 + 1})
    table["LevelDatas"] = rows
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(table, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
