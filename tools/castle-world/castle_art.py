#!/usr/bin/env python3
"""Draws the first version of the night-castle art of act 3 and writes it as art sources:
src/Hopwood/content/art/castle.txt (the terrain tileset) and castlebg.txt (three parallax layers).
The sources are what the game keeps; edit them by hand from now on, or change this script and run it again,
then `dotnet run --project tools/Hopwood.ArtGen`. Seeded, so a run writes the same files every time."""
import math
import os
import random

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "src", "Hopwood", "content", "art")
N = 16


def grid(w=N, h=N, c="."):
    return [[c] * w for _ in range(h)]


def rows(g):
    return ["".join(r) for r in g]


# ---------------------------------------------------------------- stone

def bricks(rng, x0=0, y0=0, body="G", light="g", mortar="k", speck="B"):
    """Castle masonry: 4-pixel courses, 8-pixel bricks, every other course offset by half a brick."""
    g = grid()
    for y in range(N):
        for x in range(N):
            yy, xx = y + y0, x + x0
            course = yy // 4
            if yy % 4 == 3 or (xx + (4 if course % 2 else 0)) % 8 == 7:
                g[y][x] = mortar
            elif yy % 4 == 0:
                g[y][x] = light
            else:
                g[y][x] = body
    for _ in range(5):
        x, y = rng.randrange(N), rng.randrange(N)
        if g[y][x] == body:
            g[y][x] = speck
    return g


def cap(g, left=False, right=False):
    """The walkable top: an ink line, a pale ledge and its shadow."""
    for x in range(N):
        g[0][x] = "K"
        g[1][x] = "s" if x % 5 else "w"
        g[2][x] = "g"
        g[3][x] = "k"
    if left:
        for y in range(N):
            g[y][0] = "K"
        g[0][0] = "."
        for y in range(1, 3):
            g[y][1] = "s"
    if right:
        for y in range(N):
            g[y][N - 1] = "K"
        g[0][N - 1] = "."
    return g


def side(g, left=False, right=False, bottom=False):
    for y in range(N):
        if left:
            g[y][0] = "K"
            if g[y][1] not in "Kk":
                g[y][1] = "g" if y % 4 else "s"
        if right:
            g[y][N - 1] = "K"
            if g[y][N - 2] not in "Kk":
                g[y][N - 2] = "k"
    if bottom:
        for x in range(N):
            g[N - 1][x] = "K"
            if g[N - 2][x] not in "K":
                g[N - 2][x] = "k"
        if left:
            g[N - 1][0] = "."
        if right:
            g[N - 1][N - 1] = "."
    return g


def plank(left, right):
    g = grid()
    for x in range(N):
        g[0][x] = "K"
        g[1][x] = "E"
        g[2][x] = "d" if x % 6 else "D"
        g[3][x] = "d" if (x + 3) % 7 else "D"
        g[4][x] = "O"
        g[5][x] = "K"
    if left:
        for y in range(1, 5):
            g[y][0] = "K"
        g[0][0] = g[5][0] = "."
        for y in range(6, 10):
            g[y][3] = "g" if y < 9 else "K"
    if right:
        for y in range(1, 5):
            g[y][N - 1] = "K"
        g[0][N - 1] = g[5][N - 1] = "."
        for y in range(6, 10):
            g[y][12] = "g" if y < 9 else "K"
    return g


def backwall(rng):
    return bricks(rng, body="k", light="G", mortar="K", speck="P")


def window(rng, lit):
    g = backwall(rng)
    # An arched slit window, lit from inside.
    for y in range(2, 14):
        for x in range(4, 12):
            top = y < 6 and abs(x - 7.5) > 1 + (y - 2) * 0.9
            if top:
                continue
            edge = x in (4, 11) or y == 13 or (y < 6 and abs(x - 7.5) > (y - 2) * 0.9)
            g[y][x] = "K" if edge else (("y" if (x + y) % 3 else "Y") if lit else "B")
    for y in range(3, 13):
        g[y][7] = g[y][8] = "K" if y > 4 else g[y][7]
    for x in range(5, 11):
        g[8][x] = "K"
    return g


def torch(frame):
    g = grid()
    # Iron bracket and a flame that flickers between two shapes.
    for y in range(9, 15):
        g[y][7] = g[y][8] = "K" if y in (9, 14) else "G"
    for x in range(5, 11):
        g[9][x] = "K"
        g[10][x] = "g" if 5 < x < 10 else "K"
    flame = [
        ["......r.........", ".....ror........", "....royor.......", "....oyyyo.......", "...royyyor......", "....royor......."],
        [".......r........", "......ror.......", "......oyo.......", ".....oyyyo......", "....royyyor.....", "....royyor......"],
    ][frame]
    for dy, line in enumerate(flame):
        for x, c in enumerate(line):
            if c != ".":
                g[3 + dy][x + (1 if frame == 0 else 0)] = c
    return g


def pillar():
    g = grid()
    for y in range(N):
        for x in range(4, 12):
            g[y][x] = "K" if x in (4, 11) else ("g" if x == 6 else ("G" if x < 9 else "k"))
        if y % 8 == 0:
            for x in range(3, 13):
                g[y][x] = "K" if x in (3, 12) else "g"
    return g


def spikes():
    g = grid()
    for i in range(4):
        cx = 2 + i * 4
        for y in range(6, 12):
            half = (y - 6) // 2
            for x in range(cx - half, cx + half + 1):
                if 0 <= x < N:
                    g[y][x] = "s" if x == cx else "g"
            if cx - half - 1 >= 0:
                g[y][cx - half - 1] = "K"
            if cx + half + 1 < N:
                g[y][cx + half + 1] = "K"
        g[5][cx] = "K"
    for x in range(N):
        g[12][x] = "K"
        g[13][x] = "G"
        g[14][x] = "k"
        g[15][x] = "K"
    return g


def lava(rng, top, frame):
    g = grid()
    for y in range(N):
        for x in range(N):
            wave = math.sin((x + frame * 4) * 0.8) + math.sin((y * 1.7 + x * 0.5 - frame * 3))
            g[y][x] = "o" if wave > 0.9 else ("R" if wave < -1.1 else "r")
    if top:
        for x in range(N):
            h = 2 + int(1.5 * math.sin((x + frame * 5) * 0.7))
            for y in range(0, h):
                g[y][x] = "."
            g[h][x] = "y"
            g[h + 1][x] = "o" if (x + frame) % 3 else "y"
    for _ in range(3):
        x, y = rng.randrange(1, N - 1), rng.randrange(5 if top else 0, N - 1)
        g[y][x] = "y"
    return g


def banner():
    g = grid()
    for x in range(3, 13):
        g[0][x] = "K"
        g[1][x] = "Y"
    for y in range(2, 15):
        for x in range(4, 12):
            g[y][x] = "K" if x in (4, 11) else ("r" if x < 9 else "R")
    for x in range(4, 12):
        d = abs(x - 7.5)
        if d < 3.6:
            g[15 - int(d // 1.5)][x] = "K"
    for y, x in ((6, 7), (6, 8), (7, 6), (7, 9), (8, 7), (8, 8), (9, 7), (9, 8)):
        g[y][x] = "y"
    return g


def chain():
    g = grid()
    for y in range(N):
        if y % 4 in (0, 3):
            g[y][7] = g[y][8] = "g" if y % 4 == 0 else "K"
        else:
            g[y][6] = g[y][9] = "K"
            g[y][7] = "s"
    return g


def cobweb():
    g = grid()
    for i in range(N):
        g[0][i] = "s" if i < 14 else "."
        g[i][0] = "s" if i < 14 else "."
        if i < 12:
            g[i][i] = "s"
    for r in (5, 9):
        for x in range(r + 1):
            y = r - x
            if 0 <= y < N:
                g[y][x] = "g"
    return g


def crenel(rng):
    g = bricks(rng)
    for y in range(0, 5):
        for x in range(N):
            g[y][x] = "."
    for x in range(N):
        merlon = (x // 4) % 2 == 0
        top = 0 if merlon else 4
        for y in range(top, 5):
            g[y][x] = "g" if y == top + 1 else "G"
        g[top][x] = "K"
        if x % 4 == 0 and (x // 4) % 2 == 0 or x % 4 == 3 and (x // 4) % 2 == 0:
            for y in range(top, 5):
                g[y][x] = "K"
    for x in range(N):
        g[5][x] = "k"
    return g


def tileset():
    rng = random.Random(7)
    out = []

    def anim(name, kind, frames, fps=None):
        out.append((name, kind, frames, fps))

    b = lambda: bricks(rng)
    anim("castle_tl", "solid", [cap(side(b(), left=True), left=True)])
    anim("castle_top", "solid", [cap(b())])
    anim("castle_tr", "solid", [cap(side(b(), right=True), right=True)])
    anim("castle_single", "solid", [cap(side(b(), left=True, right=True), left=True, right=True)])
    anim("castle_plank_l", "oneway", [plank(True, False)])
    anim("castle_plank_m", "oneway", [plank(False, False)])
    anim("castle_plank_r", "oneway", [plank(False, True)])
    anim("castle_plank_single", "oneway", [plank(True, True)])

    anim("castle_l", "solid", [side(b(), left=True)])
    anim("castle_fill", "solid", [b()])
    anim("castle_r", "solid", [side(b(), right=True)])
    anim("castle_column", "solid", [side(b(), left=True, right=True)])
    anim("castle_back", "decor", [backwall(rng)])
    anim("castle_window", "decor", [window(rng, True)])
    anim("castle_torch", "decor", [torch(0), torch(1)], fps=6)

    anim("castle_bl", "solid", [side(b(), left=True, bottom=True)])
    anim("castle_bottom", "solid", [side(b(), bottom=True)])
    anim("castle_br", "solid", [side(b(), right=True, bottom=True)])
    anim("castle_column_bottom", "solid", [side(b(), left=True, right=True, bottom=True)])
    anim("castle_pillar", "decor", [pillar()])
    anim("castle_spikes", "hazard", [spikes()])
    anim("lava_top", "water", [lava(rng, True, 0), lava(rng, True, 1)], fps=3)
    anim("lava", "water", [lava(rng, False, 0), lava(rng, False, 1)], fps=3)
    anim("castle_banner", "decor", [banner()])
    anim("castle_chain", "decor", [chain()])
    anim("castle_cobweb", "decor", [cobweb()])
    anim("castle_crenel", "solid", [crenel(rng)])
    anim("castle_window_dark", "decor", [window(rng, False)])

    lines = [
        "# The night castle of act 3: masonry with a pale walkable ledge, timber walkways, lava, spikes, and the",
        "# castle's furniture (torches, lit windows, banners, chains, cobwebs, pillars, the dark back wall).",
        "# 16x16 tiles, 8 columns, no margin or spacing. tools/castle-world/castle_art.py drew the first version.",
        "sheet castle tileset width=128",
        "",
        "size 16 16",
        "",
    ]
    for name, kind, frames, fps in out:
        head = f"anim {name}" + (f" fps={fps}" if fps else "") + f" kind={kind}"
        lines.append(head)
        for f in frames:
            lines.append("frame")
            lines.extend(rows(f))
        lines.append("")
    return lines


# ---------------------------------------------------------------- parallax

def sky():
    rng = random.Random(11)
    w, h = 256, 144
    g = grid(w, h)
    bands = [(0.0, "K"), (0.35, "k"), (0.7, "B"), (0.92, "P")]
    for y in range(h):
        t = y / (h - 1)
        for x in range(w):
            c = "K"
            for i, (start, col) in enumerate(bands):
                nxt = bands[i + 1][0] if i + 1 < len(bands) else 2.0
                if t >= start:
                    c = col
                    # dither into the next band over its last tenth
                    if t > nxt - 0.08 and (x + y) % 2 == 0 and i + 1 < len(bands):
                        c = bands[i + 1][1]
            g[y][x] = c
    for _ in range(70):
        x, y = rng.randrange(w), rng.randrange(int(h * 0.7))
        g[y][x] = rng.choice("wVsV")
    for _ in range(6):
        x, y = rng.randrange(2, w - 2), rng.randrange(4, int(h * 0.5))
        g[y][x] = "w"
        for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
            g[y + dy][x + dx] = "V"
    return g


def moon():
    """The moon on its own strip, so it is drawn once and not with every repeat of the sky."""
    w, h = 256, 48
    g = grid(w, h)
    cx, cy, r = 200, 24, 14
    for y in range(h):
        for x in range(w):
            d = math.hypot(x - cx, y - cy)
            if d <= r:
                g[y][x] = "V" if d > r - 2 or x - cx > 6 else "w"
            elif d <= r + 1.5 and (x + y) % 2 == 0:
                g[y][x] = "v"
    for (mx, my, mr) in ((194, 20, 3), (206, 30, 2), (198, 32, 2)):
        for y in range(my - mr, my + mr + 1):
            for x in range(mx - mr, mx + mr + 1):
                if math.hypot(x - mx, y - my) <= mr:
                    g[y][x] = "s"
    return g


def far_castle():
    rng = random.Random(12)
    w, h = 256, 96
    g = grid(w, h)
    sky_line = [60] * w
    # a curtain wall with towers of different heights; the picture repeats, so the ends meet
    towers = [(20, 12, 22), (70, 18, 10), (118, 10, 30), (168, 14, 16), (224, 12, 26)]
    for x in range(w):
        sky_line[x] = 58 + (4 if (x // 6) % 2 else 0)
    for cx, half, top in towers:
        for x in range(cx - half, cx + half + 1):
            sky_line[x % w] = min(sky_line[x % w], top + 10)
        # pointed roof
        for x in range(cx - half - 2, cx + half + 3):
            d = abs(x - cx)
            roof_top = top - (half + 2 - d) * 1.1 + 10
            sky_line[x % w] = min(sky_line[x % w], int(top + 10 - (half + 2 - d) * 1.2))
    for x in range(w):
        for y in range(sky_line[x], h):
            g[y][x] = "P" if y < 70 else "k"
            if (x + y) % 2 == 0 and 68 <= y < 72:
                g[y][x] = "k"
        g[sky_line[x]][x] = "p"
    for cx, half, top in towers:
        for i in range(3):
            wx = cx - half // 2 + i * (half // 2)
            wy = top + 16 + rng.randrange(0, 8)
            for y in range(wy, wy + 4):
                for x in range(wx, wx + 2):
                    g[y][x % w] = "y" if rng.random() > 0.3 else "Y"
    for _ in range(14):
        x, y = rng.randrange(w), rng.randrange(64, 90)
        g[y][x] = "Y"
    return g


def near_wall():
    w, h = 256, 80
    g = grid(w, h)
    top = 18
    for x in range(w):
        merlon = (x // 8) % 2 == 0
        t = top if merlon else top + 6
        for y in range(t, h):
            g[y][x] = "K"
            if y > t and (x % 8 in (0, 7)) and y < top + 8:
                g[y][x] = "K"
        if merlon:
            g[t][x] = "G"
            g[t + 1][x] = "k"
        else:
            g[t][x] = "G"
    # arches in the wall, lit faintly from behind
    for ax in range(16, w, 64):
        for y in range(34, h):
            for x in range(ax, ax + 32):
                d = math.hypot(x - (ax + 15.5), (y - 46) * 1.0)
                inside = (y >= 46 and ax + 2 <= x < ax + 30) or (y < 46 and d < 14)
                if inside:
                    g[y][x] = "k" if (x + y) % 2 else "B"
                    if y > 70:
                        g[y][x] = "k"
        for y in range(20, 30):
            g[y][ax + 15] = "R" if y < 29 else "K"
            g[y][ax + 16] = "r" if y < 28 else "K"
    for x in range(w):
        for y in range(top + 8, h, 8):
            if g[y][x] == "K" and (x + y // 8 * 4) % 16 == 0:
                g[y][x] = "k"
    return g


def backgrounds():
    lines = [
        "# Parallax layers of the night castle, back to front: the night sky (opaque), the moon, the far towers",
        "# with lit windows, and the near battlements with their arches (transparent above their skyline).",
        "# Each repeats sideways. tools/castle-world/castle_art.py drew the first version.",
        "sheet castlebg width=256",
        "",
        "pivot 0.5 0",
        "",
    ]
    for name, g in (("bg_castle_sky", sky()), ("bg_castle_moon", moon()), ("bg_castle_far", far_castle()), ("bg_castle_near", near_wall())):
        lines.append(f"size {len(g[0])} {len(g)}")
        lines.append("")
        lines.append(f"anim {name}")
        lines.append("frame")
        lines.extend(rows(g))
        lines.append("")
    return lines


if __name__ == "__main__":
    for name, lines in (("castle.txt", tileset()), ("castlebg.txt", backgrounds())):
        with open(os.path.join(ART, name), "w") as f:
            f.write("\n".join(lines).rstrip("\n") + "\n")
        print("wrote", name)
