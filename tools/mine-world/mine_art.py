#!/usr/bin/env python3
"""Draws the mine world's pixel-art sources (content/art/mine.txt and minebg.txt) in the game's palette.

The art tool turns the text into textures; this script only writes the text, so the sources stay readable and can be
touched up by hand afterwards. Run from the repository root:  python3 tools/mine-world/mine_art.py
"""
import random, os

ART = os.path.join(os.path.dirname(__file__), '..', '..', 'src', 'Hopwood', 'content', 'art')
T = 16

def grid(w=T, h=T, c='.'):
    return [[c] * w for _ in range(h)]

def rows(g):
    return [''.join(r) for r in g]

def noise(w, h, seed, cell=4):
    """Smooth value noise in 0..1 (bilinear over a coarse random lattice, wrapping sideways)."""
    rnd = random.Random(seed)
    cw, ch = w // cell + 2, h // cell + 2
    lat = [[rnd.random() for _ in range(cw)] for _ in range(ch)]
    out = [[0.0] * w for _ in range(h)]
    for y in range(h):
        for x in range(w):
            fx, fy = x / cell, y / cell
            x0, y0 = int(fx), int(fy)
            tx, ty = fx - x0, fy - y0
            a = lat[y0][x0 % (cw - 1)]; b = lat[y0][(x0 + 1) % (cw - 1)]
            c = lat[y0 + 1][x0 % (cw - 1)]; d = lat[y0 + 1][(x0 + 1) % (cw - 1)]
            out[y][x] = (a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty
    return out

# ---- terrain -------------------------------------------------------------------------------------------------

def rock(seed, base='G', dark='k', light='g'):
    g = grid()
    n = noise(T, T, seed, 4)
    rnd = random.Random(seed * 7 + 1)
    for y in range(T):
        for x in range(T):
            v = n[y][x]
            g[y][x] = dark if v < 0.32 else light if v > 0.74 else base
    # a few cracks and pebbles so the stone reads as stone
    for _ in range(3):
        x, y = rnd.randrange(1, 14), rnd.randrange(2, 14)
        for i in range(rnd.randrange(2, 4)):
            if 0 <= x < T and 0 <= y < T: g[y][x] = 'K'
            x += rnd.choice((-1, 0, 1)); y += 1
    for _ in range(2):
        x, y = rnd.randrange(1, 14), rnd.randrange(1, 14)
        g[y][x] = 's'; g[y][x + 1] = light
    return g

def edge(g, left=False, right=False, top=False, bottom=False):
    if top:
        for x in range(T):
            g[0][x] = 'K'; g[1][x] = 's'; g[2][x] = 'g'
            if x % 5 == 2: g[1][x] = 'u'       # crystal glints along the walkable rim
            if x % 7 == 4: g[3][x] = 'g'
    if bottom:
        for x in range(T):
            g[T - 1][x] = 'K'; g[T - 2][x] = 'k'
    if left:
        for y in range(T):
            g[y][0] = 'K'
            if g[y][1] not in 'Ksu': g[y][1] = 'k'
    if right:
        for y in range(T):
            g[y][T - 1] = 'K'
            if g[y][T - 2] not in 'Ksu': g[y][T - 2] = 'k'
    if top and left: g[0][0] = '.'; g[1][0] = 'K'
    if top and right: g[0][T - 1] = '.'; g[1][T - 1] = 'K'
    if bottom and left: g[T - 1][0] = '.'
    if bottom and right: g[T - 1][T - 1] = '.'
    return g

def crystal_rock(seed):
    g = rock(seed)
    for (cx, cy, col) in ((4, 9, 'c'), (11, 5, 'p'), (10, 12, 'c')):
        for dy in range(-2, 3):
            w = 2 - abs(dy)
            for dx in range(-w, w + 1):
                g[cy + dy][cx + dx] = col
        g[cy - 1][cx] = 'u' if col == 'c' else 'q'
        g[cy - 2][cx] = 'w'
        g[cy + 2][cx] = 't' if col == 'c' else 'P'
    return g

def ore(seed):
    g = rock(seed)
    rnd = random.Random(seed)
    for _ in range(5):
        x, y = rnd.randrange(2, 13), rnd.randrange(2, 13)
        g[y][x] = 'y'; g[y][x + 1] = 'Y'; g[y + 1][x] = 'Y'; g[y + 1][x + 1] = 'O'
    return g

def cut_stone(dark=False):
    mortar, light, fill, shade = ('K', 'G', 'k', 'K') if dark else ('k', 's', 'g', 'G')
    g = grid(c=fill)
    for y in range(T):
        for x in range(T):
            off = 0 if (y // 8) % 2 == 0 else 4
            if y % 8 == 0 or (x + off) % 8 == 0: g[y][x] = mortar
            elif y % 8 == 1 or (x + off) % 8 == 1: g[y][x] = light
            elif y % 8 == 7 or (x + off) % 8 == 7: g[y][x] = shade
    return g

def plank(left, right):
    g = grid()
    for x in range(T):
        g[0][x] = 'K'; g[1][x] = 'E'; g[2][x] = 'd'; g[3][x] = 'd'; g[4][x] = 'D'; g[5][x] = 'K'
        if x % 8 == 3: g[2][x] = 'D'; g[3][x] = 'D'   # nail heads / board joints
        if x % 8 == 5: g[2][x] = 'g'
    if left:
        for y in range(6): g[y][0] = 'K'
        g[0][0] = '.'
        for y in range(6, 14): g[y][2] = 'D'; g[y][3] = 'd'; g[y][1] = 'K'; g[y][4] = 'K'
        g[14][1] = 'K'; g[14][2] = 'K'; g[14][3] = 'K'; g[14][4] = 'K'
    if right:
        for y in range(6): g[y][T - 1] = 'K'
        g[0][T - 1] = '.'
        for y in range(6, 14): g[y][13] = 'd'; g[y][12] = 'D'; g[y][14] = 'K'; g[y][11] = 'K'
        g[14][11] = 'K'; g[14][12] = 'K'; g[14][13] = 'K'; g[14][14] = 'K'
    return g

def falling_slab():
    g = grid()
    for x in range(T):
        g[0][x] = 'K'; g[1][x] = 's'; g[2][x] = 'g'; g[3][x] = 'G'; g[4][x] = 'G'; g[5][x] = 'k'; g[6][x] = 'K'
        if x % 6 == 1: g[3][x] = 'k'
        if x % 5 == 3: g[1][x] = 'u'
    for y in range(7): g[y][0] = 'K'; g[y][T - 1] = 'K'
    g[0][0] = g[0][T - 1] = '.'
    for x in (4, 11):
        g[7][x - 1] = 'K'; g[7][x] = 'G'; g[7][x + 1] = 'K'; g[8][x] = 'K'
    return g

def spikes():
    g = grid()
    for i, cx in enumerate((2, 6, 10, 14)):
        h = 8 if i % 2 == 0 else 6
        for dy in range(h):
            y = 11 - dy
            w = dy // 3
            for dx in range(-w - 1, w + 2):
                x = cx + dx
                if 0 <= x < T: g[y][x] = 'K' if abs(dx) == w + 1 else ('u' if dx < 0 else 'c')
        g[11 - h][cx] = 'K'
        g[12 - h][cx] = 'w'
    for x in range(T):
        g[12][x] = 'K'; g[13][x] = 'g'; g[14][x] = 'G'; g[15][x] = 'K'
    return g

def water(frame, top):
    g = grid(c='i')
    rnd = random.Random(11 + frame)
    if top:
        for x in range(T):
            if (x + frame * 4) % 8 in (0, 1, 2): g[0][x] = 'j'
            else: g[0][x] = '.'
            if (x + frame * 4) % 8 in (6, 7, 0, 1, 2, 3): g[1][x] = 'j'
    for _ in range(3):
        x, y = rnd.randrange(0, 14), rnd.randrange(3, 15)
        g[y][x] = 'j'; g[y][x + 1] = 'j'
    return g

# ---- decoration ----------------------------------------------------------------------------------------------

def beam():
    g = grid()
    for y in range(T):
        g[y][5] = 'K'; g[y][6] = 'E'; g[y][7] = 'd'; g[y][8] = 'd'; g[y][9] = 'D'; g[y][10] = 'K'
        if y % 6 == 2: g[y][7] = 'D'
    return g

def beam_top():
    g = beam()
    for y in range(0, 5):
        for x in range(T):
            g[y][x] = 'K' if y in (0, 4) else ('E' if y == 1 else 'd')
    g[2][3] = g[2][12] = 'g'
    for i in range(4):   # braces down to the post
        g[5 + i][4 - i if 4 - i >= 0 else 0] = 'd'; g[5 + i][11 + i] = 'd'
    return g

def lantern(frame):
    g = grid()
    g[0][7] = 'K'; g[1][7] = 'K'; g[2][6] = 'K'; g[2][8] = 'K'; g[3][7] = 'K'
    glow = ('y', 'Y') if frame == 0 else ('Y', 'o')
    for y in range(4, 12):
        for x in range(4, 11):
            if x in (4, 10) or y in (4, 11): g[y][x] = 'K'
            elif x == 7: g[y][x] = 'D'
            else: g[y][x] = glow[0] if 6 <= y <= 9 and 5 <= x <= 9 else glow[1]
    g[7][7] = 'w' if frame == 0 else 'y'
    for x in range(5, 10): g[12][x] = 'D'
    g[12][4] = g[12][10] = 'K'
    return g

def crystals(big):
    g = grid()
    shards = ((4, 6, 'c', 'u', 't'), (8, 10, 'p', 'q', 'P'), (12, 7, 'c', 'u', 't')) if big else ((6, 5, 'p', 'q', 'P'), (10, 7, 'c', 'u', 't'))
    for cx, h, mid, hi, lo in shards:
        for dy in range(h):
            y = 15 - dy
            for dx in (-1, 0, 1):
                x = cx + dx
                g[y][x] = hi if dx < 0 else (mid if dx == 0 else lo)
            g[y][cx - 2] = 'K'; g[y][cx + 2] = 'K'
        g[15 - h][cx] = 'K'; g[15 - h + 1][cx] = 'w'; g[15 - h][cx - 1] = 'K'; g[15 - h][cx + 1] = 'K'
    return g

def stalactite():
    g = grid()
    for cx, h in ((3, 9), (8, 13), (13, 6)):
        for dy in range(h):
            w = max(0, (h - dy) // 4)
            for dx in range(-w - 1, w + 2):
                x = cx + dx
                if 0 <= x < T: g[dy][x] = 'K' if abs(dx) == w + 1 else ('g' if dx < 0 else 'G')
        g[h][cx] = 'K'
    return g

def drip(frame):
    g = grid()
    # a drop gathering under the ceiling, then falling
    for x in range(5, 11): g[0][x] = 'k'
    g[0][4] = g[0][11] = 'K'
    if frame < 2:
        g[1][7] = 'v'; g[1][8] = 'v'
        if frame == 1: g[2][7] = 'V'; g[2][8] = 'v'; g[3][8] = 'b'
    else:
        y = 2 + (frame - 2) * 4
        g[y][7] = 'V'; g[y + 1][7] = 'v'; g[y + 1][8] = 'b'; g[y + 2][7] = 'b'
    return g

def rail():
    g = grid()
    for x in range(T):
        g[11][x] = 'K'; g[12][x] = 's'; g[13][x] = 'G'
    for x0 in (1, 9):
        for x in range(x0, x0 + 5):
            g[14][x] = 'd'; g[15][x] = 'D'
    return g

def cart():
    g = grid()
    for y in range(3, 12):
        for x in range(1, 15):
            edge_ = x in (1, 14) or y in (3, 11)
            g[y][x] = 'K' if edge_ else ('g' if y == 4 else ('G' if (x + y) % 5 else 'k'))
    for x in range(2, 14):   # a heap of crystals and ore in the cart
        g[2][x] = 'c' if x % 3 else 'y'
        if x % 4 == 1: g[1][x] = 'u'
    for cx in (4, 11):
        for dy in range(-1, 2):
            for dx in range(-1, 2):
                g[13 + dy][cx + dx] = 'K' if abs(dx) + abs(dy) == 2 or (dx == 0 and dy == 0) else 'g'
    return g

def mushroom():
    g = grid()
    for cx, cy, w in ((5, 10, 3), (11, 12, 2)):
        for x in range(cx - w, cx + w + 1):
            g[cy - 1][x] = 'K'; g[cy][x] = 'c' if (x - cx) % 2 else 'u'
        g[cy][cx - w - 1] = g[cy][cx + w + 1] = 'K'
        for y in range(cy + 1, 16): g[y][cx] = 's'; g[y][cx - 1] = 'K'; g[y][cx + 1] = 'K'
    return g

# ---- backgrounds ---------------------------------------------------------------------------------------------

def bg_far(w=256, h=192):
    """The cave's back wall: near-black rock with faint strata and a few glowing crystal veins."""
    n = noise(w, h, 101, 32)
    m = noise(w, h, 202, 8)
    g = grid(w, h)
    for y in range(h):
        for x in range(w):
            v = n[y][x] * 0.7 + m[y][x] * 0.3
            band = (y + int(8 * n[y][(x * 3) % w])) % 24
            g[y][x] = 'K' if v < 0.5 else 'k'
            if band == 0 and 0.42 < v < 0.62: g[y][x] = 'B'
    rnd = random.Random(7)
    for _ in range(22):
        x, y = rnd.randrange(0, w), rnd.randrange(6, h - 6)
        col = rnd.choice(('t', 't', 'P'))
        for i in range(rnd.randrange(3, 7)):
            g[y][x % w] = col
            if i == 2: g[y][x % w] = 'c' if col == 't' else 'p'
            x += 1; y += rnd.choice((-1, 0, 1))
    return g

def bg_mid(w=256, h=112):
    """Rock pillars and timbered galleries, dark against the far wall; transparent above the skyline."""
    g = grid(w, h)
    n = noise(w, 1, 303, 24)[0]
    for x in range(w):
        top = int(30 + 50 * n[x])
        for y in range(top, h):
            g[y][x] = 'P' if y > top + 2 else 'p'
        g[top][x] = 'K'
    # timber frames of old galleries
    for x0 in (20, 100, 180):
        for y in range(40, h):
            for x in (x0, x0 + 30):
                g[y][x] = 'D'; g[y][x + 1] = 'd'; g[y][x + 2] = 'D'
        for x in range(x0, x0 + 33):
            g[40][x] = 'D'; g[41][x] = 'd'; g[42][x] = 'D'
        for y in range(43, h):
            for x in range(x0 + 3, x0 + 30):
                if g[y][x] != '.': g[y][x] = 'K'
    rnd = random.Random(9)
    for _ in range(14):
        x, y = rnd.randrange(2, w - 2), rnd.randrange(60, h - 2)
        if g[y][x] == 'P':
            g[y][x] = 'c'; g[y - 1][x] = 'u'
    return g

def bg_near(w=256, h=48):
    """Stalactites hanging from the ceiling, the nearest layer, drawn across the top of the view."""
    g = grid(w, h)
    n = noise(w, 1, 404, 6)[0]
    rnd = random.Random(4)
    for x in range(w):
        g[0][x] = 'K'; g[1][x] = 'K'; g[2][x] = 'k'
        depth = int(4 + 8 * n[x])
        for y in range(3, depth): g[y][x] = 'k'
        g[depth][x] = 'K'
    x = 6
    while x < w - 8:
        hgt = rnd.randrange(12, h - 2)
        for dy in range(hgt):
            half = max(0, (hgt - dy) // 5)
            for dx in range(-half - 1, half + 2):
                if 0 <= x + dx < w:
                    g[dy][x + dx] = 'K' if abs(dx) == half + 1 else ('G' if dx < 0 else 'k')
        g[hgt][x] = 'K'
        if rnd.random() < 0.35: g[hgt + 1 if hgt + 1 < h else hgt][x] = 'v'   # a drop about to fall
        x += rnd.randrange(14, 30)
    return g

# ---- writing -------------------------------------------------------------------------------------------------

def anim(out, name, frames, attrs=''):
    out.append(f'anim {name}' + (' ' + attrs if attrs else ''))
    for f in frames:
        out.append('frame')
        out.extend(rows(f))
    out.append('')

def main():
    o = ['# The mine world of act 2: cave rock with a crystal rim, timber scaffolds, crystal spikes, dark water,',
         '# lanterns, crystals and rails. 16x16 tiles, 8 columns, no margin or spacing (tools/mine-world/mine_art.py',
         '# drew the first version).',
         'sheet mine tileset width=128', '', 'size 16 16', '']
    s = 40
    anim(o, 'mine_tl', [edge(rock(s + 1), left=True, top=True)], 'kind=solid')
    anim(o, 'mine_top', [edge(rock(s + 2), top=True)], 'kind=solid')
    anim(o, 'mine_tr', [edge(rock(s + 3), right=True, top=True)], 'kind=solid')
    anim(o, 'mine_single', [edge(rock(s + 4), left=True, right=True, top=True)], 'kind=solid')
    anim(o, 'mine_plank_l', [plank(True, False)], 'kind=oneway')
    anim(o, 'mine_plank_m', [plank(False, False)], 'kind=oneway')
    anim(o, 'mine_plank_r', [plank(False, True)], 'kind=oneway')
    anim(o, 'mine_plank_single', [plank(True, True)], 'kind=oneway')
    anim(o, 'mine_l', [edge(rock(s + 5), left=True)], 'kind=solid')
    anim(o, 'mine_rock', [rock(s + 6)], 'kind=solid')
    anim(o, 'mine_r', [edge(rock(s + 7), right=True)], 'kind=solid')
    anim(o, 'mine_column', [edge(rock(s + 8), left=True, right=True)], 'kind=solid')
    anim(o, 'mine_bl', [edge(rock(s + 9), left=True, bottom=True)], 'kind=solid')
    anim(o, 'mine_bottom', [edge(rock(s + 10), bottom=True)], 'kind=solid')
    anim(o, 'mine_br', [edge(rock(s + 11), right=True, bottom=True)], 'kind=solid')
    anim(o, 'mine_column_bottom', [edge(rock(s + 12), left=True, right=True, bottom=True)], 'kind=solid')
    anim(o, 'mine_crystal_rock', [crystal_rock(s + 13)], 'kind=solid')
    anim(o, 'mine_ore', [ore(s + 14)], 'kind=solid')
    anim(o, 'mine_stone', [cut_stone()], 'kind=solid')
    anim(o, 'mine_spikes', [spikes()], 'kind=hazard')
    anim(o, 'mine_wall', [cut_stone(dark=True)], 'kind=decor')
    anim(o, 'mine_water_top', [water(0, True), water(1, True)], 'fps=3 kind=water')
    anim(o, 'mine_water', [water(0, False), water(1, False)], 'fps=3 kind=water')
    anim(o, 'mine_beam', [beam()], 'kind=decor')
    anim(o, 'mine_beam_top', [beam_top()], 'kind=decor')
    anim(o, 'mine_lantern', [lantern(0), lantern(1)], 'fps=4 kind=decor')
    anim(o, 'mine_crystals', [crystals(False)], 'kind=decor')
    anim(o, 'mine_crystals_big', [crystals(True)], 'kind=decor')
    anim(o, 'mine_stalactite', [stalactite()], 'kind=decor')
    anim(o, 'mine_drip', [drip(i) for i in range(5)], 'fps=5 kind=decor')
    anim(o, 'mine_rail', [rail()], 'kind=decor')
    anim(o, 'mine_cart', [cart()], 'kind=decor')
    anim(o, 'mine_mushroom', [mushroom()], 'kind=decor')
    # second faces of the commonest tiles, so long floors don't read as a grid
    anim(o, 'mine_top2', [edge(rock(s + 20), top=True)], 'kind=solid')
    anim(o, 'mine_rock2', [rock(s + 21)], 'kind=solid')
    anim(o, 'mine_rock3', [rock(s + 22, light='G', base='k', dark='K')], 'kind=solid')
    with open(os.path.join(ART, 'mine.txt'), 'w') as f: f.write('\n'.join(o))

    b = ['# Parallax layers of the mine, back to front: the cave wall (opaque), pillars and old galleries, and the',
         '# stalactites of the ceiling (transparent below their edge). Each repeats sideways.',
         'sheet minebg width=256', '', 'pivot 0.5 0', '', 'size 256 192', '']
    anim(b, 'bg_mine_far', [bg_far()])
    b += ['size 256 112', '']
    anim(b, 'bg_mine_mid', [bg_mid()])
    b += ['size 256 48', '']
    anim(b, 'bg_mine_near', [bg_near()])
    with open(os.path.join(ART, 'minebg.txt'), 'w') as f: f.write('\n'.join(b))

if __name__ == '__main__':
    main()
