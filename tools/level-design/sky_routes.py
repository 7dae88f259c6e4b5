#!/usr/bin/env python3
"""Adds upper routes to the first act's maps: over a stretch of level floor with open sky above it, a stair of
one-way platforms climbs to a long ledge near the top of the view, with coins showing the way up and a gem at the
end of the ledge. The floor route below stays as it was. Run once per map; it refuses a map that already has them.

    python3 tools/level-design/sky_routes.py src/Hopwood/content/levels/Level1.tmj [routes]
"""
import json, re, sys

ONEWAY_L, ONEWAY_M, ONEWAY_R = 5, 6, 7      # gids of the one-way platform tiles (tiles.tsj, firstgid 1)
COIN_GID, GEM_GID = 63, 64                   # objects.tsj pictures
FLOOR_ROW = 12                               # the act's floor top (y = 4)
SPAN = 22                                    # columns a route needs
FLYERS = ('Bat', 'SpiderTrap', 'FireBallShooter', 'MovingPlatform', 'JumpingPad', 'Fan', 'DustGust', 'SpitMonster')

def plan(x0):
    """The route's cells: platforms (row, first column, width), coins and the gem."""
    platforms = [(9, x0 + 1, 3), (6, x0 + 5, 3), (4, x0 + 9, 10)]
    coins = [(x0 + 2, 8), (x0 + 6, 5)] + [(c, 3) for c in range(x0 + 10, x0 + 18)]
    gem = (x0 + 18, 3)
    return platforms, coins, gem

def occupied_cells(m):
    cells, flyer_columns = set(), set()
    for layer in m['layers']:
        if layer['type'] != 'objectgroup' or layer['name'] == 'Background':
            continue
        for o in layer['objects']:
            if o.get('type') in ('KillPlane', 'GameState', 'PlayerHolder', 'LevelManager', 'LevelCamera'):
                continue
            w, h = max(o.get('width', 16), 16), max(o.get('height', 16), 16)
            # tile objects anchor bottom-left, the rest top-left
            top = o['y'] - h if 'gid' in o else o['y']
            for cx in range(int(o['x'] // 16), int((o['x'] + w - 1) // 16) + 1):
                if o.get('type') in FLYERS:
                    flyer_columns.add(cx)
                for cy in range(int(top // 16), int((top + h - 1) // 16) + 1):
                    cells.add((cx, cy))
    return cells, flyer_columns

def fits(m, ground, x0, cells, flyers, strict):
    """Strictly, over a level floor only; otherwise over anything that leaves the top rows open (pits and low steps
    below a route are the floor route's business)."""
    W = m['width']
    for x in range(x0, x0 + SPAN):
        if x in flyers or (strict and ground[FLOOR_ROW * W + x] == 0):
            return False
        if any(ground[y * W + x] for y in range(FLOOR_ROW if strict else 10)):
            return False
    platforms, coins, gem = plan(x0)
    wanted = set(coins) | {gem}
    for row, c0, width in platforms:
        for c in range(c0, c0 + width):
            wanted |= {(c, row), (c, row - 1), (c, row + 1)}
    return not (wanted & cells)

def main(path, count):
    text = open(path).read()
    m = json.loads(text)
    W = m['width']
    ground = next(l for l in m['layers'] if l['name'] == 'Ground')['data']
    pickups = next(l for l in m['layers'] if l['name'] == 'Pickups')
    if any(o.get('name', '').startswith('SkyRoute') for o in pickups['objects']):
        sys.exit(f'{path}: already has its sky routes')
    cells, flyers = occupied_cells(m)
    spans = []
    for strict in (True, False):
        x = 14
        while x < W - SPAN - 14 and len(spans) < count:
            if all(abs(x - s) >= SPAN + 30 for s in spans) and fits(m, ground, x, cells, flyers, strict):
                spans.append(x)
                x += SPAN + 30
            else:
                x += 1
    spans.sort()
    next_id = m['nextobjectid']
    for n, x0 in enumerate(spans):
        platforms, coins, gem = plan(x0)
        for row, c0, width in platforms:
            for i in range(width):
                ground[row * W + c0 + i] = ONEWAY_L if i == 0 else ONEWAY_R if i == width - 1 else ONEWAY_M
        for kind, gid, (col, row) in [('Coin', COIN_GID, c) for c in coins] + [('Gem', GEM_GID, gem)]:
            pickups['objects'].append({"gid": gid, "height": 16, "id": next_id, "name": f'SkyRoute{n}{kind}',
                                       "rotation": 0, "type": kind, "visible": True, "width": 16,
                                       "x": col * 16.0, "y": (row + 1) * 16.0})
            next_id += 1
    m['nextobjectid'] = next_id
    out = json.dumps(m, indent=1)
    if not re.search(r'"data": \[\n\s+\d+,\n', text):
        # This map keeps a row of cells on a line, as Tiled does: so do we, so the diff shows only what changed.
        def rows(g):
            nums = re.findall(r'\d+', g.group(2))
            lines = [', '.join(nums[i:i + W]) for i in range(0, len(nums), W)]
            return g.group(1) + '[\n  ' + ',\n  '.join(lines) + ']'
        out = re.sub(r'("data": )\[([\s\d,]*)\]', rows, out)
    with open(path, 'w') as f:
        f.write(out + '\n')
    print(f'{path}: sky routes at columns {spans}')

if __name__ == '__main__':
    main(sys.argv[1], int(sys.argv[2]) if len(sys.argv) > 2 else 2)
