#!/usr/bin/env python3
"""Writes the first act's maps (content/levels/Level1.tmj, Level2.tmj, Level3.tmj) from the layouts below.

The .tmj files are what the game ships and what Tiled edits; this script is the readable course they were made
from. Each map keeps what the rest of the game knows it by (its tilesets, background, camera, exit, unlockers and map
properties); the terrain, decoration and placed things are laid out here. Columns count from the map's left edge,
rows from its top (the floor's top row is 12, world y 4; the view shows rows 3 to 13, the HUD covers rows 2-3).
Run from the repository root, then check and make the replays again:

    python3 tools/level-design/greenwood.py [--preview]
    dotnet run --project tools/Hopwood.LevelCheck -- src/Hopwood/content/levels/Level1.tmj
"""
import json, os, random, sys

LEVELS = os.path.join(os.path.dirname(__file__), '..', '..', 'src', 'Hopwood', 'content', 'levels')
H, PX = 16, 16
FLOOR = 12

TILES = json.load(open(os.path.join(LEVELS, 'tiles.tsj')))
OBJECTS = json.load(open(os.path.join(LEVELS, 'objects.tsj')))
TILE = {t['properties'][0]['value']: t['id'] + 1 for t in TILES['tiles']}       # art name -> gid (firstgid 1)
OBJ_FIRST = 1 + TILES['tilecount']
OBJ_GID = {}
for t in OBJECTS['tiles']:
    OBJ_GID.setdefault(t['type'], OBJ_FIRST + t['id'])
    OBJ_GID.setdefault(os.path.basename(t['image'])[:-4], OBJ_FIRST + t['id'])
# The picture Tiled shows for a placed prefab: the tile whose class is the prefab or one of its components.
PICTURE = {'Coin': 'Coin', 'Gem': 'DiamondPickup', 'Heart': 'HealthPickup', 'ExtraLife': 'ExtraLife',
           'PowerUpApple': 'power_apple', 'PowerUpFire': 'power_fire', 'CheckPoint': 'CheckPoint',
           'LevelEnd': 'LevelEnd', 'PlayerSpawner': 'PlayerSpawner', 'PopTile': 'PopTile',
           'FallingPlatform': 'FallingPlatform', 'JumpingPad': 'JumpingPad', 'Box': 'Box',
           'PatrolEnemy': 'PatrolEnemy', 'PatrolFrog': 'PatrolFrog', 'Bat': 'Bat', 'AppleSpawner': 'apple',
           'Apple': 'apple', 'Fan': 'FanRotator'}
# Layers of placed things, in drawing order after the background.
LAYERS = ['System', 'Hazards', 'Pickups', 'Enemies', 'Furniture', 'Checkpoints', 'Exit']


class Course:
    def __init__(self, name, width, seed):
        self.name, self.w = name, width
        self.rnd = random.Random(seed)
        self.base = json.load(open(os.path.join(LEVELS, name + '.tmj')))
        self.cells = [[' '] * width for _ in range(H)]     # '#' ground, '=' one-way plank
        self.decor = [[0] * width for _ in range(H)]
        self.things = {n: [] for n in LAYERS}
        self.next_id = 1

    # ---- terrain ----

    def ground(self, x0, x1, top=FLOOR):
        """Ground over columns x0..x1 (inclusive) from row `top` down to the bottom of the map."""
        for x in range(x0, x1 + 1):
            for r in range(H):
                self.cells[r][x] = '#' if r >= top else (' ' if self.cells[r][x] == '#' else self.cells[r][x])

    def wall(self, x0, x1, top, bottom):
        for x in range(x0, x1 + 1):
            for r in range(top, bottom + 1):
                self.cells[r][x] = '#'

    def pit(self, x0, x1, floor=None):
        """No ground over x0..x1, or a floor `floor` rows down from the map's floor (a trench)."""
        for x in range(x0, x1 + 1):
            for r in range(H):
                if self.cells[r][x] == '#':
                    self.cells[r][x] = ' '
            if floor is not None:
                for r in range(floor, H):
                    self.cells[r][x] = '#'

    def plank(self, x0, x1, row):
        for x in range(x0, x1 + 1):
            self.cells[row][x] = '='

    def surface(self, x):
        for r in range(H):
            if self.cells[r][x] == '#' and (r == 0 or self.cells[r - 1][x] == ' '):
                return r
        return None

    # ---- things ----

    def _id(self):
        i = self.next_id
        self.next_id += 1
        return i

    def put(self, prefab, x, row, layer, name='', props=None, w=1, h=1):
        """A tile object standing in cell (x, row): its bottom-left corner at the cell's bottom-left."""
        o = {'gid': OBJ_GID[PICTURE[prefab]], 'height': h * PX, 'id': self._id(), 'name': name, 'rotation': 0,
             'type': prefab, 'visible': True, 'width': w * PX, 'x': x * PX, 'y': (row + 1) * PX}
        if props:
            o['properties'] = props
        self.things[layer].append(o)
        return o['id']

    def rect(self, prefab, x, row, w, h, layer, name='', props=None):
        """A rectangle object from cell (x, row) over w columns and h rows."""
        o = {'height': h * PX, 'id': self._id(), 'name': name, 'rotation': 0, 'type': prefab, 'visible': True,
             'width': w * PX, 'x': x * PX, 'y': row * PX}
        if props:
            o['properties'] = props
        self.things[layer].append(o)
        return o['id']

    def point(self, prefab, x, y, layer, name='', props=None):
        """A point object at (x, y) in tiles, y counted down from the map's top."""
        o = {'height': 0, 'id': self._id(), 'name': name, 'point': True, 'rotation': 0, 'type': prefab,
             'visible': True, 'width': 0, 'x': x * PX, 'y': y * PX}
        if props:
            o['properties'] = props
        self.things[layer].append(o)
        return o['id']

    def decor_tile(self, x, row, art):
        self.decor[row][x] = TILE[art]

    def coin(self, x, row):
        self.put('Coin', x, row, 'Pickups')

    def coins(self, x0, x1, row):
        for x in range(x0, x1 + 1):
            self.coin(x, row)

    def arc(self, x0, x1, row):
        """Coins over a jump: up from `row` at the ends to two rows higher in the middle."""
        n = x1 - x0
        for x in range(x0, x1 + 1):
            t = (x - x0) / max(n, 1)
            self.coin(x, row - round(2 * (1 - (2 * t - 1) ** 2)))

    def walker(self, x, row=FLOOR - 1, name=''):
        self.put('PatrolEnemy', x, row, 'Enemies', name)

    def frog(self, x, row=FLOOR - 1, name=''):
        self.put('PatrolFrog', x, row, 'Enemies', name)

    def bat(self, x, row, name=''):
        self.put('Bat', x, row, 'Enemies', name)

    def slab(self, x, row=FLOOR):
        self.put('FallingPlatform', x, row, 'Furniture')

    def spring(self, x, row=FLOOR - 1):
        self.put('JumpingPad', x, row, 'Furniture')

    def pop(self, x, row, name=''):
        return self.put('PopTile', x, row, 'Furniture', name)

    def flag(self, x, n, row=FLOOR - 1):
        self.put('CheckPoint', x, row, 'Checkpoints', 'CheckPoint%d' % n, h=2)

    def hidden_reward(self, x, row):
        """Gems for the first touch of the cell (x, row)."""
        self.rect('HiddenReward', x, row, 1, 1, 'Pickups', 'SecretGems',
                  [{'name': 'HiddenReward.hitCount', 'type': 'int', 'value': 1}])

    def hidden_block(self, x, row, trigger_x, trigger_row, trigger_h=3):
        """A pop tile that appears once the player walks into the trigger's column."""
        tile = self.pop(x, row, 'HiddenPopTile')
        self.rect('TileActivator', trigger_x, trigger_row, 1, trigger_h, 'Furniture', 'HiddenTileTrigger',
                  [{'name': 'TileActivator.tileForActivate', 'type': 'object', 'value': tile}])

    def mover(self, x0, x1, y, speed=None, name='Mover'):
        """A moving platform travelling between (x0, y) and (x1, y), y in tiles down from the map's top."""
        a = self.point('PathPoint', x0, y, 'Furniture', name + 'Start')
        b = self.point('PathPoint', x1, y, 'Furniture', name + 'End')
        props = [{'name': 'MovingObject.startPoint', 'type': 'object', 'value': a},
                 {'name': 'MovingObject.endPoint', 'type': 'object', 'value': b}]
        if speed is not None:
            props.append({'name': 'MovingObject.moveSpeed', 'type': 'float', 'value': speed})
        self.point('MovingPlatform', x0, y, 'Furniture', name, props)

    # ---- writing ----

    def tile_grid(self):
        """Ground and plank cells as tiles: grass on top, dirt below, edges where the ground ends."""
        W = self.w
        data = [0] * (W * H)
        solid = lambda x, r: 0 <= x < W and 0 <= r < H and self.cells[r][x] == '#'
        for r in range(H):
            for x in range(W):
                c = self.cells[r][x]
                if c == '=':
                    left = x > 0 and self.cells[r][x - 1] == '='
                    right = x < W - 1 and self.cells[r][x + 1] == '='
                    name = ('platform_m' if left and right else 'platform_r' if left else
                            'platform_l' if right else 'platform_single')
                elif c == '#':
                    open_l, open_r = not solid(x - 1, r), not solid(x + 1, r)
                    if r == 0 or not solid(x, r - 1):
                        name = ('grass_single' if open_l and open_r else 'grass_tl' if open_l else
                                'grass_tr' if open_r else 'grass_top')
                    else:
                        name = 'dirt_l' if open_l and not open_r else 'dirt_r' if open_r and not open_l else 'dirt'
                else:
                    continue
                data[r * W + x] = TILE[name]
        return data

    def dress(self):
        """Tufts, flowers, bushes and rocks on open ground, never in front of a thing the player must see."""
        taken = set()
        for layer in self.things.values():
            for o in layer:
                taken.add(int(o['x'] // PX))
        picks = ['grass_tuft'] * 5 + ['flower'] * 3 + ['bush'] * 2 + ['rock']
        for x in range(2, self.w - 2):
            r = self.surface(x)
            if r is None or r < 1 or x in taken or self.rnd.random() > 0.35:
                continue
            if self.cells[r - 1][x] != ' ' or self.decor[r - 1][x]:
                continue
            self.decor[r - 1][x] = TILE[self.rnd.choice(picks)]

    def write(self):
        m = self.base
        W = self.w
        kept = {}
        for layer in m['layers']:
            if layer['type'] == 'objectgroup':
                for o in layer['objects']:
                    kept.setdefault(o['type'], []).append(o)
        self.dress()
        decor = [v for row in self.decor for v in row]
        layers = [l for l in m['layers'] if l['name'] == 'Background']
        layers += [
            {'data': decor, 'height': H, 'id': 2, 'name': 'Decor', 'opacity': 1, 'type': 'tilelayer', 'visible': True,
             'width': W, 'x': 0, 'y': 0},
            {'data': self.tile_grid(), 'height': H, 'id': 3, 'name': 'Ground', 'opacity': 1, 'type': 'tilelayer',
             'visible': True, 'width': W, 'x': 0, 'y': 0},
        ]
        # What the rest of the game knows the level by, carried over: the level's own services and camera, its exit
        # and unlockers (their targets unchanged), moved to this course's places.
        for prefab in ('GameState', 'PlayerHolder', 'LevelManager'):
            for o in kept.get(prefab, []):
                self.point(prefab, o['x'] / PX, o['y'] / PX, 'System')
        # Every level with enemies has the pools for their death effects and thrown fire.
        self.point('ObjectPooler', 5.5, 1.5, 'System')
        cam = kept['LevelCamera'][0]
        self.point('LevelCamera', cam['x'] / PX, cam['y'] / PX, 'System')
        self.rect('KillPlane', 0, 15.2, W, 0.8, 'Hazards', 'KillPlane')
        # The view's top edge, made solid (the camera's height is fixed).
        self.rect('Ceiling', 0, 1.375, W, 1, 'Hazards', 'Ceiling')
        exit_x = W - 8
        end = kept['LevelEnd'][0]
        self.put('LevelEnd', exit_x, FLOOR - 1, 'Exit', 'LevelEnd', end.get('properties'), h=2)
        for i, o in enumerate(kept.get('LevelUnlocker', []) + kept.get('ActUnlocker', [])):
            self.rect(o['type'], exit_x - 8 + i, FLOOR - 3, 1, 3, 'Exit', o.get('name', ''), o.get('properties'))
        for n, name in enumerate(LAYERS):
            layers.append({'draworder': 'topdown', 'id': 5 + n, 'name': name, 'objects': self.things[name],
                           'opacity': 1, 'type': 'objectgroup', 'visible': True, 'x': 0, 'y': 0})
        # The Background layer's objects keep their ids; ours start after them.
        bg_ids = [o['id'] for l in layers if l['name'] == 'Background' for o in l['objects']]
        shift = max(bg_ids, default=0)
        refs = {}
        for name in LAYERS:
            for o in self.things[name]:
                refs[o['id']] = o['id'] + shift
        for name in LAYERS:
            for o in self.things[name]:
                o['id'] = refs[o['id']]
                for p in o.get('properties', []):
                    if p['type'] == 'object':
                        p['value'] = refs[p['value']]
        m['layers'] = layers
        m['width'] = W
        m['nextlayerid'] = 5 + len(LAYERS)
        m['nextobjectid'] = shift + self.next_id
        for p in m['properties']:
            if p['name'] == 'cameraMaxX':
                p['value'] = W - 10
        text = json.dumps(m, indent=1)
        # A row of cells on a line, as Tiled writes them, so a diff shows what changed.
        import re
        def rows(g):
            nums = re.findall(r'\d+', g.group(2))
            return g.group(1) + '[\n  ' + ',\n  '.join(', '.join(nums[i:i + W]) for i in range(0, len(nums), W)) + ']'
        text = re.sub(r'("data": )\[([\s\d,]*)\]', rows, text)
        with open(os.path.join(LEVELS, self.name + '.tmj'), 'w') as f:
            f.write(text + '\n')

    def preview(self):
        marks = {}
        for layer in self.things.values():
            for o in layer:
                if o.get('point') or o['type'] in ('KillPlane', 'Ceiling'):
                    continue
                x = int(o['x'] // PX)
                r = int(o['y'] // PX) - (1 if 'gid' in o else 0)
                ch = {'Coin': 'o', 'PatrolEnemy': 'W', 'PatrolFrog': 'F', 'Bat': 'B', 'FallingPlatform': '_',
                      'JumpingPad': 'S', 'PopTile': '?', 'CheckPoint': 'P', 'Gem': 'g', 'Heart': 'h', 'Box': 'X',
                      'HiddenReward': '*', 'TileActivator': '!', 'LevelEnd': 'E', 'PowerUpFire': 'f',
                      'PlayerSpawner': '@', 'CheckBlock': 'c', 'BlockPlan': 'D'}.get(o['type'], '+')
                if 0 <= r < H and 0 <= x < self.w:
                    marks[(r, x)] = ch
        for x0 in range(0, self.w, 120):
            x1 = min(self.w, x0 + 120)
            print('    ' + ''.join(str(x // 10 % 10) if x % 10 == 0 else ' ' for x in range(x0, x1)))
            for r in range(H):
                print('%2d  ' % r + ''.join(marks.get((r, x), self.cells[r][x]) for x in range(x0, x1)))


def spawn(c, x=4):
    c.put('PlayerSpawner', x, FLOOR - 1, 'System')


# ---- Level1: walkers, small pits, one-way planks, a hidden reward with a tell ----

def level1():
    c = Course('Level1', 200, 1)
    c.ground(0, c.w - 1)
    c.wall(0, 1, 4, 11)
    spawn(c)
    c.put('AppleSpawner', 7, 11, 'Pickups', 'AppleSpawner')
    # A run-up, then the first pit: a trench one tile deep with a floor, nothing lost by falling in.
    c.coins(12, 14, 11)
    c.pit(18, 19, floor=13)
    c.arc(17, 20, 10)
    # The first walker, alone on the flat.
    c.walker(23, name='FirstWalker')
    # A low plank to hop on and off, coins on it.
    c.plank(25, 28, 10)
    c.coins(25, 28, 9)
    # The first real pit, two tiles.
    c.pit(32, 33)
    c.arc(31, 34, 9)
    # Up a hill with the first flag on top, a walker on its far side.
    c.ground(37, 42, 10)
    c.flag(40, 1, row=9)
    c.walker(47)
    c.coins(38, 39, 9)
    c.coins(41, 42, 9)
    # Three tiles with a plank above for the coins (and a second way across).
    c.pit(55, 57)
    c.plank(54, 58, 8)
    c.coins(54, 58, 7)
    # The planks grow into a stair up to a high row of coins and a gem; a walker keeps the floor busy below.
    c.plank(63, 65, 10)
    c.plank(67, 69, 8)
    c.plank(71, 80, 6)
    c.coin(64, 9)
    c.coin(68, 7)
    c.coins(72, 79, 5)
    c.put('Gem', 80, 5, 'Pickups')
    c.walker(70)
    c.pit(76, 77)
    c.arc(75, 78, 10)
    c.put('Heart', 84, 11, 'Pickups')
    c.ground(86, 90, 10)
    # The secret: a lone coin in the air; the jump for it touches the gems' hiding place just above.
    c.coin(95, 9)
    c.hidden_reward(95, 8)
    c.pit(99, 101)
    c.arc(98, 102, 9)
    c.walker(107)
    # A deeper trench: a miss costs a climb.
    c.pit(113, 115, floor=14)
    c.coins(113, 115, 11)
    c.ground(119, 121, 10)
    c.flag(124, 2)
    c.pit(128, 131)
    c.arc(127, 132, 9)
    c.put('ExtraLife', 135, 8, 'Pickups')
    c.plank(134, 136, 9)
    # The test: a walker on an island between two pits (the second the level's widest), then walkers under planks.
    c.pit(141, 144)
    c.walker(148, name='IslandWalker')
    c.pit(152, 156)
    c.arc(151, 157, 9)
    c.plank(159, 162, 10)
    c.plank(164, 167, 8)
    c.coins(164, 167, 7)
    c.walker(163)
    c.walker(169)
    c.pit(172, 173)
    c.arc(171, 174, 10)
    c.ground(177, 179, 10)
    c.coins(181, 184, 11)
    return c


# ---- Level2: frogs, springs, pop tiles, falling slabs over a trench ----

def level2():
    c = Course('Level2', 230, 2)
    c.ground(0, c.w - 1)
    c.wall(0, 1, 4, 11)
    spawn(c)
    c.put('PowerUpApple', 7, 11, 'Pickups')
    # The first pop tiles, over the floor: a jump from below throws out their coins.
    for x in (10, 11, 12):
        c.pop(x, 8)
    c.walker(17)
    c.pit(21, 23)
    c.arc(20, 24, 9)
    # The first frog, on the flat.
    c.frog(29, name='FirstFrog')
    c.ground(33, 37, 10)
    c.coins(33, 37, 9)
    # The first falling slabs: a bridge over a trench one tile deep; falling in costs a step.
    c.pit(41, 46, floor=13)
    for x in range(41, 47):
        c.slab(x)
    # The first spring, by a ledge too high for a jump.
    c.spring(51)
    c.ground(53, 59, 8)
    c.coins(54, 58, 7)
    c.put('Gem', 59, 7, 'Pickups')
    c.flag(63, 1)
    c.pit(67, 69)
    c.arc(66, 70, 9)
    c.frog(74)
    c.walker(78)
    for x in (76, 77, 78):
        c.pop(x, 8)
    # The secret: a coin arc with its top coin missing; jumping into the gap brings out a hidden pop tile.
    c.coin(85, 9)
    c.coin(86, 8)
    c.coin(88, 8)
    c.coin(89, 9)
    c.hidden_block(87, 6, 87, 8, 3)
    c.pit(94, 97)
    c.arc(93, 98, 9)
    # Slabs over a pit now, the gaps between them growing.
    c.pit(101, 109)
    c.slab(103)
    c.slab(107)
    c.coin(103, 11)
    c.coin(107, 11)
    c.put('Heart', 112, 11, 'Pickups')
    c.frog(116)
    # A spring over a pit.
    c.spring(120)
    c.pit(122, 126)
    c.arc(121, 127, 7)
    c.frog(131)
    c.flag(134, 2)
    # The hardest jump of the level, just after the flag.
    c.pit(138, 142)
    c.arc(137, 143, 9)
    c.ground(147, 150, 10)
    # The test: pop tiles, a frog, slabs over a pit, a spring up to a frog's ledge.
    for x in (153, 154):
        c.pop(x, 8)
    c.frog(157)
    c.pit(161, 169)
    c.slab(163)
    c.slab(164)
    c.slab(168)
    c.spring(173)
    c.ground(175, 183, 8)
    c.frog(180, row=7)
    c.coins(176, 182, 7)
    c.pit(187, 189)
    c.walker(193)
    c.pit(198, 201)
    c.arc(197, 202, 9)
    c.ground(205, 206, 10)
    c.coins(208, 211, 11)
    return c


# ---- Level3: moving platforms, the box and its switch door, the fire power, bats ----

def door(c, box_x, switch_x, door_x):
    """A box to push onto the switch that opens a door from the floor up out of the view, too high to jump. The door
    is the whole barrier: once it opens nothing of it is left hanging from the top of the view."""
    c.put('Box', box_x, FLOOR - 1, 'Furniture')
    d = c.rect('BlockPlan', door_x, 0, 1, FLOOR, 'Furniture', 'Door')
    c.rect('CheckBlock', switch_x, 10, 2, 2, 'Furniture', 'DoorSwitch',
           [{'name': 'CheckBlock.blockPlan', 'type': 'object', 'value': d}])


def level3():
    c = Course('Level3', 240, 3)
    c.ground(0, c.w - 1)
    c.wall(0, 1, 4, 11)
    spawn(c)
    c.walker(13)
    # The first moving platform, over a trench one tile deep with a floor.
    c.pit(18, 27, floor=13)
    c.mover(19.5, 25.5, 12.5, name='FirstMover')
    c.coins(20, 25, 10)
    # The fire power, then the first bat, high over the ground.
    c.put('PowerUpFire', 32, 11, 'Pickups')
    c.pit(36, 39)
    c.arc(35, 40, 9)
    c.bat(50, 6, 'FirstBat')
    c.ground(47, 51, 10)
    c.coins(47, 51, 9)
    c.flag(56, 1)
    # A moving platform over a pit now, a little faster.
    c.pit(60, 71)
    c.mover(61.5, 69.5, 12.5, speed=2.5, name='PitMover')
    c.arc(61, 70, 9)
    c.walker(76)
    c.bat(84, 7)
    # The box and its switch door.
    door(c, 86, 92, 96)
    c.coins(93, 95, 11)
    c.put('Fan', 99, 8, 'Furniture')
    c.put('Apple', 101, 11, 'Pickups')
    c.pit(104, 106)
    c.arc(103, 107, 9)
    c.frog(110)
    c.put('Heart', 114, 11, 'Pickups')
    # A moving platform with bats about.
    c.pit(118, 127)
    c.mover(119.5, 125.5, 12.5, speed=2.5, name='BatMover')
    c.bat(130, 8)
    c.bat(136, 6)
    c.flag(133, 2)
    # The hardest jump of the level, just after the flag.
    c.pit(138, 143)
    c.arc(137, 144, 9)
    # The secret: a sign by the path; the air above it hides gems.
    c.decor_tile(149, 11, 'sign')
    c.hidden_reward(149, 8)
    c.walker(153)
    # The test: the fastest moving platform, the box and door again, slabs, then pits and enemies.
    c.pit(158, 168)
    c.mover(159.5, 166.5, 12.5, speed=3, name='LastMover')
    c.coins(160, 166, 10)
    door(c, 176, 182, 187)
    # Falling slabs from the act before, now after the door and a bat.
    c.pit(195, 203)
    for x in (197, 200, 201):
        c.slab(x)
    c.coins(197, 201, 10)
    c.bat(206, 7)
    c.frog(207)
    c.pit(211, 214)
    c.arc(210, 215, 9)
    c.walker(219)
    # Apples for the mines.
    c.put('Apple', 222, 11, 'Pickups')
    c.put('Apple', 224, 11, 'Pickups')
    return c


if __name__ == '__main__':
    for make in (level1, level2, level3):
        course = make()
        if '--preview' in sys.argv:
            print(course.name)
            course.preview()
        else:
            course.write()
            print('wrote', course.name)
