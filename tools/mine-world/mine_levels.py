#!/usr/bin/env python3
"""Writes the act-2 mine levels (content/levels/Level4.tmj, Level5.tmj) from the layouts below.

The .tmj files are what the game ships and what Tiled edits; this script is the readable layout they were made from.
Rows count from the top of the 16-row map (row 12's top edge is world y 4); columns from the left. Run from the
repository root:  python3 tools/mine-world/mine_levels.py [--preview]
"""
import json, os, random, sys

LEVELS = os.path.join(os.path.dirname(__file__), '..', '..', 'src', 'Hopwood', 'content', 'levels')
H = 16
PX = 16


def load_tileset(name):
    with open(os.path.join(LEVELS, name)) as f:
        return json.load(f)


MINE = load_tileset('mine.tsj')
OBJECTS = load_tileset('objects.tsj')
MINE_IDS = {t['properties'][0]['value'].split(':')[0]: t['id'] for t in MINE['tiles']
            if not t['properties'][0]['value'].endswith(tuple(':%d' % i for i in range(1, 9)))}
OBJ_FIRST = 1 + MINE['tilecount']
OBJ_IDS = {}
for t in OBJECTS['tiles']:
    OBJ_IDS.setdefault(t['type'], t['id'])
    OBJ_IDS.setdefault(os.path.basename(t['image'])[:-4], t['id'])
# The tile that shows each prefab in Tiled (its class is the prefab or one of the prefab's components).
PICTURE = {'Coin': 'Coin', 'Gem': 'DiamondPickup', 'Heart': 'HealthPickup', 'Apple': 'PickableProjectile',
           'PowerUpApple': 'power_apple', 'CheckPoint': 'CheckPoint', 'LevelEnd': 'LevelEnd',
           'PlayerSpawner': 'PlayerSpawner', 'PopTile': 'PopTile', 'FallingPlatform': 'FallingPlatform',
           'JumpingPad': 'JumpingPad', 'Box': 'Box', 'PatrolEnemy': 'PatrolEnemy', 'PatrolFrog': 'PatrolFrog',
           'SkeletonPatrol': 'SkeletonPatrol', 'Bat': 'Bat', 'SpiderTrap': 'SpiderTrap', 'WormPipe': 'WormPipe',
           'OgreEnemy': 'OgreEnemy', 'SpitMonster': 'SpitMonster', 'ExtraLife': 'ExtraLife', 'BlockPlan': 'BlockPlan',
           'PowerUpBoomerang': 'power_boomerang'}


class Level:
    def __init__(self, name, width, seed):
        self.name, self.w = name, width
        self.rnd = random.Random(seed)
        self.ground = [[' '] * width for _ in range(H)]
        self.wall = [[None] * width for _ in range(H)]    # masonry far behind, in front of the parallax
        self.back = [[None] * width for _ in range(H)]    # decoration behind everything
        self.hazard = [[None] * width for _ in range(H)]  # spikes, drawn over the floor
        self.water = [[None] * width for _ in range(H)]
        self.crystal_cols = set()                         # columns whose rock shows crystal and ore
        self.layers = {}                                  # object layer name -> objects
        self.next_id = 1
        self.props = []

    # ---- terrain ------------------------------------------------------------------------------------------------

    def rock(self, x0, x1, top, bottom=H - 1):
        """Solid rock over columns x0..x1 (inclusive), rows top..bottom."""
        for x in range(x0, x1 + 1):
            for r in range(top, bottom + 1):
                self.ground[r][x] = '#'

    def clear(self, x0, x1, top, bottom=H - 1):
        for x in range(x0, x1 + 1):
            for r in range(top, bottom + 1):
                self.ground[r][x] = ' '

    def plank(self, x0, x1, row):
        for x in range(x0, x1 + 1):
            self.ground[row][x] = '='

    def ceiling(self, x0, x1, bottom):
        self.rock(x0, x1, 0, bottom)

    def masonry(self, x0, x1, top, bottom):
        """A cut-stone wall behind the play, as at the mine's old buildings."""
        for x in range(x0, x1 + 1):
            for r in range(top, bottom + 1):
                self.wall[r][x] = 'mine_wall'

    # Decoration that moves is placed as an object playing its frames (tile layers show a tile's first frame).
    MOVING = {'mine_lantern': 'MineLantern', 'mine_drip': 'MineDrip'}

    def deco(self, x, row, name):
        if name in self.MOVING:
            self.back[row][x] = 'taken'
            self.point('Lights', self.MOVING[name], x * PX + 8, row * PX + 8)
            return
        self.back[row][x] = name

    def beam(self, x, top, floor):
        """A timber post from row top down to the floor row (exclusive), with a crossbar."""
        self.back[top][x] = 'mine_beam_top'
        for r in range(top + 1, floor):
            self.back[r][x] = 'mine_beam'

    def ceiling_decor(self, row=3):
        """Stalactites and dripping water under the ceiling, wherever no timber or lamp hangs already."""
        x = 4
        while x < self.w - 4:
            if self.back[row][x] is None and self.ground[row][x] == ' ' and self.ground[row - 1][x] == '#':
                self.deco(x, row, 'mine_drip' if self.rnd.random() < 0.4 else 'mine_stalactite')
            x += self.rnd.randrange(5, 11)

    def spikes(self, x0, x1, row):
        for x in range(x0, x1 + 1):
            self.hazard[row][x] = 'mine_spikes'
        # The spikes' points stand in the lower half of their cell.
        self.obj('Hazards', 'HurtPlayer', x0 * PX + 2, row * PX + 6, (x1 - x0 + 1) * PX - 4, 10, name='Spikes')

    def pool(self, x0, x1, row, bottom=H - 1):
        # the pool's edges stop at the rock that holds it
        while x0 < x1 and self.ground[row][x0] != ' ': x0 += 1
        while x1 > x0 and self.ground[row][x1] != ' ': x1 -= 1
        for x in range(x0, x1 + 1):
            for r in range(row, bottom + 1):
                if self.ground[r][x] == ' ':
                    self.water[r][x] = 'mine_water_top' if r == row else 'mine_water'
        self.obj('Hazards', 'Water', x0 * PX, row * PX + 4, (x1 - x0 + 1) * PX, (bottom - row + 1) * PX - 4, name='Pool')

    # ---- objects ------------------------------------------------------------------------------------------------

    def obj(self, layer, kind, x, y, w=0, h=0, name='', props=None, gid=None, point=False):
        o = {'id': self.next_id, 'name': name, 'type': kind, 'x': float(x), 'y': float(y), 'width': w, 'height': h,
             'rotation': 0, 'visible': True}
        if point: o['point'] = True
        if gid is not None: o['gid'] = gid
        if props:
            o['properties'] = [self.prop(k, v) for k, v in props.items()]
        self.next_id += 1
        self.layers.setdefault(layer, []).append(o)
        return o['id']

    @staticmethod
    def prop(k, v):
        if isinstance(v, bool): return {'name': k, 'type': 'bool', 'value': v}
        if isinstance(v, int): return {'name': k, 'type': 'int', 'value': v}
        if isinstance(v, float): return {'name': k, 'type': 'float', 'value': v}
        if isinstance(v, tuple) and v[0] == 'object': return {'name': k, 'type': 'object', 'value': v[1]}
        return {'name': k, 'type': 'string', 'value': v}

    def tile(self, layer, kind, col, row, name='', props=None, size=(1, 1)):
        """A tile object whose picture fills the cells from (col, row) rightwards and upwards."""
        gid = OBJ_FIRST + OBJ_IDS[PICTURE[kind]]
        return self.obj(layer, kind, col * PX, (row + 1) * PX, size[0] * PX, size[1] * PX, name, props, gid)

    def coins(self, cells):
        for c, r in cells:
            self.tile('Pickups', 'Coin', c, r)

    def coin_row(self, c0, c1, row):
        self.coins([(c, row) for c in range(c0, c1 + 1)])

    def coin_arc(self, c0, row, n=5):
        lift = [0, 1, 1, 1, 0] if n == 5 else [0, 1, 2, 2, 1, 0] if n == 6 else [0] * n
        self.coins([(c0 + i, row - lift[i]) for i in range(n)])

    def point(self, layer, kind, x, y, name='', props=None):
        return self.obj(layer, kind, x, y, name=name, props=props, point=True)

    def mover(self, col, row, travel, speed=None, name='Mover'):
        """A three-tile moving platform whose middle starts over column col, its top at row's top edge, travelling
        `travel` tiles right (negative: up when vertical is wanted use mover_v)."""
        x, y = col * PX + 8, row * PX + 8
        a = self.point('Furniture', 'PathPoint', x, y, name + 'Start')
        b = self.point('Furniture', 'PathPoint', x + travel * PX, y, name + 'End')
        props = {'MovingObject.startPoint': ('object', a), 'MovingObject.endPoint': ('object', b)}
        if speed: props['MovingObject.moveSpeed'] = float(speed)
        return self.point('Furniture', 'MovingPlatform', x, y, name, props)

    def mover_v(self, col, row, rise, speed=None, name='Lift'):
        x, y = col * PX + 8, row * PX + 8
        a = self.point('Furniture', 'PathPoint', x, y, name + 'Bottom')
        b = self.point('Furniture', 'PathPoint', x, y - rise * PX, name + 'Top')
        props = {'MovingObject.startPoint': ('object', a), 'MovingObject.endPoint': ('object', b)}
        if speed: props['MovingObject.moveSpeed'] = float(speed)
        return self.point('Furniture', 'MovingPlatform', x, y, name, props)

    # ---- writing ------------------------------------------------------------------------------------------------

    def solid_at(self, x, r):
        return 0 <= x < self.w and 0 <= r < H and self.ground[r][x] == '#'

    def ground_gids(self):
        out = []
        for r in range(H):
            for x in range(self.w):
                ch = self.ground[r][x]
                if ch == '#':
                    up, dn = self.solid_at(x, r - 1) or r == 0, self.solid_at(x, r + 1) or r == H - 1
                    lf, rt = self.solid_at(x - 1, r) or x == 0, self.solid_at(x + 1, r) or x == self.w - 1
                    if not up:
                        name = 'mine_single' if not lf and not rt else 'mine_tl' if not lf else 'mine_tr' if not rt else 'mine_top'
                        if name == 'mine_top' and self.rnd.random() < 0.45: name = 'mine_top2'
                    elif not dn:
                        name = 'mine_column_bottom' if not lf and not rt else 'mine_bl' if not lf else 'mine_br' if not rt else 'mine_bottom'
                    elif not lf and not rt:
                        name = 'mine_column'
                    elif not lf:
                        name = 'mine_l'
                    elif not rt:
                        name = 'mine_r'
                    else:
                        roll = self.rnd.random()
                        # deeper rock is darker: the lamp light doesn't reach it
                        name = 'mine_rock3' if r >= 14 or (r <= 1) else 'mine_rock2' if roll < 0.45 else 'mine_rock'
                        if x in self.crystal_cols and roll < 0.18: name = 'mine_crystal_rock'
                        elif roll < 0.04: name = 'mine_ore'
                    out.append(1 + MINE_IDS[name])
                elif ch == '=':
                    lf, rt = x > 0 and self.ground[r][x - 1] == '=', x < self.w - 1 and self.ground[r][x + 1] == '='
                    name = 'mine_plank_single' if not lf and not rt else 'mine_plank_l' if not lf else 'mine_plank_r' if not rt else 'mine_plank_m'
                    out.append(1 + MINE_IDS[name])
                else:
                    out.append(0)
        return out

    def named_gids(self, grid):
        return [0 if grid[r][x] in (None, 'taken') else 1 + MINE_IDS[grid[r][x]] for r in range(H) for x in range(self.w)]

    def write(self):
        layer_id = [0]

        def tiles(name, data, props=None):
            layer_id[0] += 1
            l = {'data': data, 'height': H, 'id': layer_id[0], 'name': name, 'opacity': 1, 'type': 'tilelayer',
                 'visible': True, 'width': self.w, 'x': 0, 'y': 0}
            if props: l['properties'] = props
            return l

        def objects(name):
            layer_id[0] += 1
            return {'draworder': 'topdown', 'id': layer_id[0], 'name': name, 'objects': self.layers.get(name, []),
                    'opacity': 1, 'type': 'objectgroup', 'visible': True, 'x': 0, 'y': 0}

        layers = [objects('Background'),
                  tiles('BackWall', self.named_gids(self.wall), [{'name': 'sortingOrder', 'type': 'int', 'value': -50}]),
                  tiles('Decor', self.named_gids(self.back)),
                  tiles('Ground', self.ground_gids()),
                  tiles('Spikes', self.named_gids(self.hazard)),
                  tiles('Water', self.named_gids(self.water), [{'name': 'sortingOrder', 'type': 'int', 'value': 25}])]
        for n in ('System', 'Lights', 'Hazards', 'Pickups', 'Enemies', 'Furniture', 'Checkpoints', 'Exit'):
            layers.append(objects(n))
        m = {'compressionlevel': -1, 'height': H, 'infinite': False, 'layers': layers, 'nextlayerid': layer_id[0] + 1,
             'nextobjectid': self.next_id, 'orientation': 'orthogonal', 'properties': self.props,
             'renderorder': 'right-down', 'tiledversion': '1.8.2', 'tileheight': PX,
             'tilesets': [{'firstgid': 1, 'source': 'mine.tsj'}, {'firstgid': OBJ_FIRST, 'source': 'objects.tsj'}],
             'tilewidth': PX, 'type': 'map', 'version': '1.8', 'width': self.w}
        with open(os.path.join(LEVELS, self.name + '.tmj'), 'w') as f:
            json.dump(m, f, indent=1)
            f.write('\n')

    def preview(self):
        marks = {}
        for objs in self.layers.values():
            for o in objs:
                c, r = int(o['x'] // PX), int((o['y'] - (PX if 'gid' in o else 0)) // PX)
                ch = {'Coin': 'o', 'Gem': '*', 'CheckPoint': 'F', 'LevelEnd': 'E', 'PlayerSpawner': 'S',
                      'FallingPlatform': '_', 'PopTile': '?', 'WormPipe': 'U', 'MovingPlatform': 'M', 'JumpingPad': 'J',
                      'Heart': 'h', 'HiddenReward': 'H', 'Bat': 'b', 'SpiderTrap': 'x', 'PatrolEnemy': 'w',
                      'PatrolFrog': 'f', 'SkeletonPatrol': 'k', 'OgreEnemy': 'G', 'SpitMonster': 'z', 'Box': 'B',
                      'TileActivator': 't'}.get(o['type'])
                if ch and 0 <= r < H and 0 <= c < self.w: marks[(r, c)] = ch
        for r in range(H):
            line = ''
            for x in range(self.w):
                ch = marks.get((r, x)) or self.ground[r][x]
                if ch == ' ' and self.water[r][x]: ch = '~'
                if ch == ' ' and self.hazard[r][x]: ch = '^'
                line += ch
            print(line)

    # ---- the backbone every level has ---------------------------------------------------------------------------

    def backbone(self, spawn_col, spawn_row, camera_max):
        self.point('System', 'GameState', 40, 24)
        self.point('System', 'PlayerHolder', 56, 24)
        self.point('System', 'LevelManager', 72, 24)
        self.point('System', 'ObjectPooler', 88, 24)
        self.point('System', 'LevelCamera', 160, 128)
        self.tile('System', 'PlayerSpawner', spawn_col, spawn_row)
        width = self.w * PX + 320
        # Back to front: the cave wall covers the whole view; the galleries stand on the floor; the ceiling's
        # stalactites hang across the top.
        self.obj('Background', 'ParallaxLayer', -160, 32, width, 192, 'CaveWall',
                 {'SpriteRenderer.sprite': 'bg_mine_far', 'SpriteRenderer.sortingOrder': -130, 'Paralex.paralexNum': 16})
        self.obj('Background', 'ParallaxLayer', -160, 112, width, 112, 'Galleries',
                 {'SpriteRenderer.sprite': 'bg_mine_mid', 'SpriteRenderer.sortingOrder': -120, 'Paralex.paralexNum': 4})
        self.obj('Background', 'ParallaxLayer', -160, 36, width, 48, 'Stalactites',
                 {'SpriteRenderer.sprite': 'bg_mine_near', 'SpriteRenderer.sortingOrder': -110, 'Paralex.paralexNum': 2})
        # Anything that drops out of the view dies well before it could fall for ever.
        self.obj('Hazards', 'KillPlane', 0, 243.2, self.w * PX, 12.8, 'KillPlane')
        self.props = [{'name': 'cameraMaxX', 'type': 'float', 'value': float(camera_max)},
                      {'name': 'cameraMinX', 'type': 'float', 'value': 10.0},
                      {'name': 'LevelManager.levelTune', 'type': 'string', 'value': 'music_mine'}]

    def exit(self, door_col, floor_row, unlock_col, next_level):
        self.obj('Exit', 'LevelUnlocker', unlock_col * PX, 0, PX, H * PX, 'Unlocker',
                 {'LevelUnlocker.levelToUnlock': next_level})
        # The door stands on the floor; its trigger reaches from the floor to above the view, so no jump clears it.
        self.tile('Exit', 'LevelEnd', door_col, floor_row - 1, 'LevelEnd',
                  {'LevelEnd.levelToLoad': next_level, 'BoxCollider2D.size': '1,14', 'BoxCollider2D.offset': '0,5.5'},
                  size=(1, 2))


# =====================================================================================================================
# Level4: the drip galleries. New here: worm pipes, which stay shut while you stand on them, and spiders, which drop
# on their threads as you pass under; both met first on the flat by the mine mouth. Stone slabs that drop a moment
# after you land come in earnest: over a shallow trench, then over the dark in widening steps, then as a staircase
# under a spider and a pipe.
# =====================================================================================================================

def level4():
    L = Level('Level4', 210, 4)
    W = L.w
    L.backbone(3, 11, W - 10)
    # walls at both ends, a ceiling strip along the top of the view
    L.rock(0, 1, 0)
    L.rock(W - 2, W - 1, 0)
    L.ceiling(0, W - 1, 2)

    # -- the mine mouth (0-29): the first worm pipe on the flat, a dip a tile deep, a crystal pop tile, a walker
    L.rock(0, 18, 12)
    L.rock(19, 20, 13)
    L.rock(21, 29, 12)
    for x in (6, 14, 22):
        L.beam(x, 3, 12)
    L.deco(8, 4, 'mine_lantern'); L.deco(18, 4, 'mine_lantern'); L.deco(26, 4, 'mine_lantern')
    L.tile('Enemies', 'WormPipe', 11, 11, 'FirstPipe')
    L.coins([(10, 9), (11, 8), (12, 9)])
    L.tile('Furniture', 'PopTile', 16, 8)
    L.coins([(19, 12), (20, 12)])
    L.rock(24, 29, 11)
    L.tile('Enemies', 'PatrolEnemy', 27, 10, 'FirstWalker')

    # -- first slabs (30-45): a trench only two deep; a slab missed is a walk and a hop out
    L.rock(30, 45, 13)
    L.rock(44, 45, 12)
    for c in (32, 36, 40):
        L.tile('Furniture', 'FallingPlatform', c, 11)
        L.coins([(c, 9)])
    L.deco(34, 12, 'mine_crystals'); L.deco(38, 12, 'mine_mushroom')
    L.coins([(31, 12), (33, 12), (35, 12)])

    # -- the first spider over the flat, then worm pipes with a rise between (46-70); the first checkpoint
    L.rock(46, 70, 12)
    L.tile('Enemies', 'SpiderTrap', 49, 4, 'FirstSpider')
    L.coins([(48, 11), (50, 11)])
    L.tile('Enemies', 'WormPipe', 53, 11, 'Pipe1')
    L.coins([(52, 9), (53, 8), (54, 9)])
    L.tile('Checkpoints', 'CheckPoint', 57, 11, 'CheckPoint1', size=(1, 2))
    L.rock(60, 64, 11)
    L.tile('Enemies', 'WormPipe', 59, 11, 'Pipe2')
    L.tile('Enemies', 'WormPipe', 65, 11, 'Pipe3')
    L.coin_row(61, 63, 9)
    L.beam(55, 3, 12); L.beam(68, 3, 12)
    L.deco(62, 4, 'mine_lantern')

    # -- the first dark gap (71-87): slabs over nothing, the hops two, three, four and three wide; above them a plank
    # climb to a high shelf with a gem
    L.rock(88, 96, 12)
    L.tile('Enemies', 'WormPipe', 91, 11, 'LandingPipe')
    for c in (73, 74, 78, 83, 84):
        L.tile('Furniture', 'FallingPlatform', c, 11)
    L.coins([(73, 9), (78, 9), (81, 8), (83, 9), (86, 9)])
    L.plank(70, 71, 9)
    L.plank(74, 76, 7)
    # the shelf's gem and coins stay below the pause button at the screen's top right
    L.plank(79, 83, 6)
    L.tile('Pickups', 'Gem', 81, 5)
    L.coin_row(79, 80, 5); L.coin_row(82, 83, 5)
    L.plank(86, 88, 7)

    # -- the crystal cavern (93-130): crystal rock, a heart on a ledge, water below slabs under a spider, a bat
    L.crystal_cols.update(range(93, 131))
    L.tile('Checkpoints', 'CheckPoint', 94, 11, 'CheckPoint2', size=(1, 2))
    L.rock(97, 101, 10)
    L.rock(96, 96, 11)
    L.tile('Pickups', 'Heart', 99, 9)
    L.deco(97, 9, 'mine_crystals_big'); L.deco(101, 9, 'mine_crystals')
    L.rock(102, 104, 12)
    L.pool(105, 118, 12)
    for c in (107, 110, 111, 115):
        L.tile('Furniture', 'FallingPlatform', c, 11)
        L.coins([(c, 9)])
    L.tile('Enemies', 'SpiderTrap', 111, 4, 'CavernSpider')
    L.rock(119, 130, 12)
    # flying above a hop from slab to slab, into a double jump
    L.tile('Enemies', 'Bat', 118, 5, 'Bat1')
    L.deco(121, 11, 'mine_crystals_big'); L.deco(129, 11, 'mine_crystals_big')
    # a secret: a hidden pop tile over the cavern's far ledge, shown when the player walks under it; a lone crystal
    # cluster on the floor and a coin in the air mark the spot
    hidden = L.tile('Furniture', 'PopTile', 125, 8, 'HiddenPopTile')
    L.obj('Furniture', 'TileActivator', 124 * PX, 9 * PX, 3 * PX, 3 * PX, 'HiddenTileTrigger',
          {'TileActivator.tileForActivate': ('object', hidden)})
    L.deco(125, 11, 'mine_crystals')
    L.coins([(125, 10)])
    L.tile('Enemies', 'PatrolFrog', 128, 11, 'CavernFrog')

    # -- the rising slabs (131-160): a staircase of slabs over the dark up to a high ledge, a pipe and a spider on it;
    # the third checkpoint just before
    L.tile('Checkpoints', 'CheckPoint', 129, 11, 'CheckPoint3', size=(1, 2))
    for c, r in ((133, 11), (137, 10), (142, 9), (145, 8)):
        L.tile('Furniture', 'FallingPlatform', c, r)
        L.coins([(c, r - 2)])
    L.rock(148, 156, 8)
    L.rock(157, 160, 12)
    L.tile('Enemies', 'WormPipe', 152, 7, 'HighPipe')
    L.coins([(150, 6), (152, 5), (154, 6)])
    L.tile('Enemies', 'SpiderTrap', 155, 4, 'Spider1')
    L.deco(149, 7, 'mine_lantern')
    # the low road under the staircase: for a player who drops, a ledge in the dark and a way back up
    L.rock(138, 147, 13)
    L.rock(142, 147, 12)
    L.rock(144, 147, 11)
    L.rock(146, 147, 10)
    L.coins([(139, 12), (141, 12), (143, 11), (145, 10)])

    # -- the way out (161-209): timber scaffold, a walker, slabs under a spider over the last gap, a pipe by the rails
    L.rock(161, 175, 12)
    L.plank(166, 170, 9)
    L.coin_row(166, 170, 8)
    L.tile('Enemies', 'PatrolEnemy', 172, 11, 'ExitGuard')
    for x in (163, 171, 179, 187, 195):
        L.beam(x, 3, 12)
    for c in (177, 181, 182):
        L.tile('Furniture', 'FallingPlatform', c, 11)
    L.tile('Enemies', 'SpiderTrap', 181, 4, 'LastSpider')
    L.rock(185, W - 1, 12)
    # the flood again under the last slabs
    L.pool(176, 184, 12)
    L.coin_arc(176, 9, 6)
    for x in range(188, 200):
        L.deco(x, 11, 'mine_rail')
    L.deco(192, 11, 'mine_cart')
    L.tile('Enemies', 'WormPipe', 189, 11, 'RailPipe')
    L.deco(190, 4, 'mine_lantern'); L.deco(198, 4, 'mine_lantern')
    L.coins([(196, 10), (197, 9), (198, 10)])
    # the old winding house at the mine's far end: a stone wall with the way out
    L.masonry(199, W - 3, 4, 11)
    L.deco(201, 6, 'mine_lantern'); L.deco(205, 6, 'mine_lantern')
    L.exit(203, 12, 200, 'Level5')
    L.ceiling_decor()
    return L


# =====================================================================================================================
# Level5: the flooded shaft. New here: timber lifts that carry you over the flooded dark (first over a dry ditch, then
# over water, then one after another with bats about), skeletons, which take two hits, and the boomerang, picked up by
# the first flag with a walker to try it on. Springs from the first act throw you onto high shelves, and at the end
# onto slabs that fall; two skeletons guard the pump house.
# =====================================================================================================================

def level5():
    L = Level('Level5', 224, 5)
    W = L.w
    L.backbone(3, 11, W - 10)
    L.rock(0, 1, 0)
    L.rock(W - 2, W - 1, 0)
    L.ceiling(0, W - 1, 2)

    # -- the shaft head (0-27): a spring on the flat throws you onto a shelf of coins you can also walk under
    L.rock(0, 27, 12)
    for x in (5, 25):
        L.beam(x, 3, 12)
    L.deco(9, 4, 'mine_lantern'); L.deco(21, 4, 'mine_lantern')
    L.coin_arc(6, 10)
    L.tile('Furniture', 'JumpingPad', 12, 11)
    L.rock(15, 21, 7, 7)
    L.coin_row(15, 21, 6)
    L.deco(17, 11, 'mine_rail'); L.deco(18, 11, 'mine_cart'); L.deco(19, 11, 'mine_rail')
    # the first skeleton walks the flat under the shelf: two stomps, or a hop over it onto the shelf
    L.tile('Enemies', 'SkeletonPatrol', 23, 11, 'FirstSkeleton')

    # -- the first lift (28-44): over a dry ditch, so a missed ride is a walk and a hop
    L.rock(28, 44, 13)
    L.mover(30, 11, 9, name='DitchLift')
    L.coins([(33, 10), (35, 10), (37, 10)])
    L.deco(34, 12, 'mine_mushroom'); L.deco(38, 12, 'mine_crystals')
    L.rock(43, 56, 12)
    L.tile('Checkpoints', 'CheckPoint', 47, 11, 'CheckPoint1', size=(1, 2))
    L.tile('Pickups', 'PowerUpBoomerang', 49, 11, 'Boomerang')
    L.tile('Enemies', 'PatrolEnemy', 54, 11, 'ShaftWalker')

    # -- lifts over the flood (57-88): two in a row, coins riding along; a spider over the landing
    L.pool(57, 86, 12)
    L.mover(59, 11, 8, name='FloodLift1')
    L.coins([(59, 9), (62, 9), (65, 9)])
    L.rock(70, 72, 10)
    L.coins([(70, 8), (71, 7), (72, 8)])
    L.mover(74, 11, 9, name='FloodLift2')
    L.coins([(75, 9), (78, 9), (81, 9)])
    L.rock(86, 100, 12)
    L.tile('Enemies', 'SpiderTrap', 91, 5, 'Spider1')

    # -- the split (92-118): low road with a skeleton under the timbers; a spring up to a high road with a gem
    L.tile('Furniture', 'JumpingPad', 95, 11)
    L.rock(98, 104, 6, 6)
    L.tile('Pickups', 'Gem', 103, 5)
    L.coins([(99, 5), (100, 5), (101, 5)])
    L.plank(107, 110, 6)
    L.coin_row(107, 110, 5)
    L.rock(101, 118, 12)
    L.tile('Enemies', 'SkeletonPatrol', 106, 11, 'LowSkeleton')
    L.coins([(104, 11), (106, 11), (114, 11)])
    L.beam(102, 7, 12); L.beam(112, 7, 12)
    # a secret: knock three times on the lonely crystal under the high road's end
    L.deco(114, 8, 'mine_crystals')
    L.obj('Furniture', 'HiddenReward', 114 * PX, 9 * PX, PX, PX, 'CrystalSecret', {'HiddenReward.hitCount': 1})

    # -- the flooded cavern (119-152): slabs and a lift over the water, a bat; the second checkpoint first
    L.tile('Checkpoints', 'CheckPoint', 116, 11, 'CheckPoint2', size=(1, 2))
    L.crystal_cols.update(range(119, 153))
    L.pool(119, 150, 12)
    for c in (121, 125, 126):
        L.tile('Furniture', 'FallingPlatform', c, 11)
        L.coins([(c, 9)])
    L.rock(130, 133, 11)
    L.tile('Pickups', 'Heart', 132, 10)
    L.mover(136, 11, 9, name='CavernLift')
    L.coins([(138, 9), (141, 9), (144, 9)])
    L.tile('Enemies', 'Bat', 150, 5, 'CavernBat')
    L.rock(149, 160, 12)
    L.deco(153, 11, 'mine_crystals_big'); L.deco(156, 11, 'mine_crystals')

    # -- the twist (161-196): a spring onto slabs high over the dark, then the longest lift, then a guard
    L.tile('Checkpoints', 'CheckPoint', 155, 11, 'CheckPoint3', size=(1, 2))
    L.tile('Furniture', 'JumpingPad', 159, 11)
    # the spring's throw carries a running player about six tiles, on to a timber landing; slabs follow
    L.plank(163, 168, 8)
    L.coin_row(164, 167, 7)
    for c in (171, 172):
        L.tile('Furniture', 'FallingPlatform', c, 8)
        L.coins([(c, 6)])
    L.rock(177, 179, 9, 9)
    L.mover(182, 9, 8, name='HighLift')
    L.coins([(183, 7), (186, 7), (189, 7)])
    L.tile('Enemies', 'Bat', 196, 6, 'HighBat')
    L.rock(192, W - 1, 12)
    L.rock(192, 194, 9)
    L.tile('Enemies', 'SkeletonPatrol', 199, 11, 'PumpGuard1')
    L.tile('Enemies', 'SkeletonPatrol', 206, 11, 'PumpGuard2')
    # below the slabs: the flood
    L.pool(160, 191, 12)

    # -- the shaft foot (197-223): lanterns and rails to the door
    for x in range(202, 214):
        L.deco(x, 11, 'mine_rail')
    L.deco(207, 11, 'mine_cart')
    for x in (201, 209):
        L.beam(x, 3, 12)
    L.deco(205, 4, 'mine_lantern'); L.deco(213, 4, 'mine_lantern')
    L.coin_arc(203, 9)
    # the pump house at the shaft's foot: a stone wall and the door on to the next gallery
    L.masonry(212, W - 3, 4, 11)
    L.deco(215, 6, 'mine_lantern'); L.deco(219, 6, 'mine_lantern')
    L.exit(217, 12, 214, 'Level6')
    L.ceiling_decor()
    return L


def main():
    levels = [level4(), level5()]
    for L in levels:
        if '--preview' in sys.argv:
            print(L.name); L.preview()
        L.write()


if __name__ == '__main__':
    main()
