"""The two boss arenas as Tiled maps: Level6 (the mine, end of act 2, the toad king) and Level10 (the castle hall,
end of act 3, the hydra). Each is a run-up with a few enemies, an apple power-up, a gem and a checkpoint, then the
arena (the level manager's back block on its left, the arena trigger, a power-up spawner, the RightBlock gate) and the
exit beyond, whose trigger spans the whole view.

    python3 tools/boss-arenas/arenas.py src/Hopwood/content/levels RescueDemo TheEnd

The last two arguments are the scenes Level10's exit loads for the hero and for everyone else. The maps can be edited
in Tiled afterwards; running this again overwrites them (and the replays in tests/Hopwood.Tests/Levels/replays must
then be made again: HOPWOOD_WRITE_BOSS_REPLAYS=<that folder> dotnet test --filter BossReplayWriter).
"""
import json
import sys

H = 16
# Each theme's pieces by the sprite names of its tileset (looked up in the .tsj, so a renumbered tileset still works).
GRASS = dict(grass_tl='grass_tl', grass_top='grass_top', grass_tr='grass_tr', dirt_l='dirt_l', dirt='dirt', dirt_r='dirt_r',
             stone_top='stone_top', stone='stone')
MINE = dict(grass_tl='mine_tl', grass_top='mine_top', grass_tr='mine_tr', dirt_l='mine_l', dirt='mine_rock', dirt_r='mine_r',
            stone_top='mine_stone', stone='mine_rock', lantern='mine_lantern:0', crystals='mine_crystals', beam='mine_beam',
            beam_top='mine_beam_top', cart='mine_cart', mushroom='mine_mushroom')
CASTLE = dict(grass_tl='castle_tl', grass_top='castle_top', grass_tr='castle_tr', dirt_l='castle_l', dirt='castle_fill',
              dirt_r='castle_r', stone_top='castle_top', stone='castle_fill', back='castle_back', window='castle_window',
              torch='castle_torch:0', banner='castle_banner', chain='castle_chain', cobweb='castle_cobweb',
              spikes='castle_spikes')
THEMES = {'grass': (GRASS, 'tiles.tsj', 49), 'mine': (MINE, 'mine.tsj', 41), 'castle': (CASTLE, 'castle.tsj', 101)}
LEVELS = '.'


def tile_ids(tileset):
    """Sprite name -> gid (the tileset at firstgid 1)."""
    with open(LEVELS + '/' + tileset) as f:
        t = json.load(f)
    return {tile['properties'][0]['value']: tile['id'] + 1 for tile in t['tiles'] if tile.get('properties')}


# Object tiles, as gids with objects.tsj at firstgid 49 (shifted to the map's own firstgid when placed).
OG = dict(Boss1=49, BossEnemy=51, PatrolEnemy=52, Bat=54, SkeletonPatrol=55, PatrolFrog=56, SpitMonster=57, SpiderTrap=58,
          WormPipe=60, OgreEnemy=62, Coin=63, Gem=64, Heart=65, Apple=67, PowerUpApple=68, CheckPoint=71, LevelEnd=73,
          PlayerSpawner=75)


class Map:
    def __init__(s, W, theme='grass'):
        s.W = W
        s.ground = [0] * (W * H)
        s.decor = [0] * (W * H)
        s.back = None
        s.layers = {}
        s.nid = 1
        names, s.tileset, s.objfirst = THEMES[theme]
        ids = tile_ids(s.tileset)
        s.T = {role: ids[sprite] for role, sprite in names.items()}

    def set(s, layer, x, row, g):
        layer[row * s.W + x] = g

    def floor(s, x0, x1, top_row=12, kind='grass'):
        for x in range(x0, x1):
            for r in range(top_row, H):
                if kind == 'grass':
                    g = s.T['grass_top'] if r == top_row else s.T['dirt']
                else:
                    g = s.T['stone_top'] if r == top_row else s.T['stone']
                s.set(s.ground, x, r, g)
        if kind == 'grass':
            if x0 > 0 and s.ground[top_row * s.W + x0 - 1] == 0:
                s.set(s.ground, x0, top_row, s.T['grass_tl'])
                for r in range(top_row + 1, H): s.set(s.ground, x0, r, s.T['dirt_l'])
            if x1 < s.W:
                s.set(s.ground, x1 - 1, top_row, s.T['grass_tr'])
                for r in range(top_row + 1, H): s.set(s.ground, x1 - 1, r, s.T['dirt_r'])

    def wall(s, x, r0, r1):
        for r in range(r0, r1): s.set(s.ground, x, r, s.T['dirt'])

    def obj(s, layer, type_, **kw):
        o = {"id": s.nid, "name": kw.pop('name', ''), "type": type_, "rotation": 0, "visible": True}
        s.nid += 1
        props = kw.pop('props', None)
        o.update(kw)
        if props:
            o["properties"] = [dict(name=k, type=t, value=v) for (k, t, v) in props]
        s.layers.setdefault(layer, []).append(o)
        return o["id"]

    def tile(s, layer, type_, wx, wy_bottom, w=16, h=16, gid=None, **kw):
        """A tile object: wx its left edge in tiles, wy_bottom its bottom in world units."""
        g = gid or OG[type_]
        return s.obj(layer, type_, gid=g - 49 + s.objfirst, x=wx * 16.0, y=(H - wy_bottom) * 16.0, width=w, height=h, **kw)

    def rect(s, layer, type_, cx, cy, w, h, **kw):
        """A rectangle object by its centre and size in world units."""
        return s.obj(layer, type_, x=(cx - w / 2) * 16.0, y=(H - (cy + h / 2)) * 16.0, width=w * 16.0, height=h * 16.0, **kw)

    def point(s, layer, type_, wx, wy, **kw):
        return s.obj(layer, type_, x=wx * 16.0, y=(H - wy) * 16.0, width=0, height=0, **kw)

    def coins(s, x0, n, wy):
        for i in range(n): s.tile("Pickups", "Coin", x0 + i, wy)

    def dump(s, path, props):
        layers = []
        lid = 1

        def tl(name, data, extra=None):
            nonlocal lid
            l = {"data": data, "height": H, "id": lid, "name": name, "opacity": 1, "type": "tilelayer", "visible": True, "width": s.W, "x": 0, "y": 0}
            if extra: l["properties"] = extra
            lid += 1
            layers.append(l)

        def og(name):
            nonlocal lid
            layers.append({"draworder": "topdown", "id": lid, "name": name, "objects": s.layers.get(name, []), "opacity": 1, "type": "objectgroup", "visible": True, "x": 0, "y": 0})
            lid += 1

        og("Background")
        if s.back is not None:
            tl("Back", s.back, [{"name": "sortingOrder", "type": "int", "value": -50}])
        tl("Decor", s.decor)
        tl("Ground", s.ground)
        for n in ("System", "Hazards", "Pickups", "Enemies", "Checkpoints", "Arena", "Exit"):
            og(n)
        m = {"compressionlevel": -1, "height": H, "infinite": False, "layers": layers, "nextlayerid": lid, "nextobjectid": s.nid,
             "orientation": "orthogonal", "properties": props, "renderorder": "right-down", "tiledversion": "1.8.2",
             "tileheight": 16, "tilesets": [{"firstgid": 1, "source": s.tileset}, {"firstgid": s.objfirst, "source": "objects.tsj"}],
             "tilewidth": 16, "type": "map", "version": "1.8", "width": s.W}
        with open(path, "w") as f:
            json.dump(m, f, indent=1)
            f.write("\n")


def backbone(m, W):
    m.point("System", "GameState", 2.5, 14.5)
    m.point("System", "PlayerHolder", 3.5, 14.5)
    m.point("System", "ObjectPooler", 5.5, 14.5)
    m.point("System", "LevelCamera", 10, 8)
    m.tile("System", "PlayerSpawner", 4, 4)
    m.rect("Hazards", "KillPlane", W / 2, 0.4, W, 0.8)
    # the way back is closed at the level's start
    m.wall(0, 0, 12)
    m.wall(1, 0, 12)


def arena(m, xt, boss_props, trigger_type, exit_x, exit_props, extra_exit=(), gate_dx=8.5, spawner_dx=-6, hint=False):
    """The checkpoint before the arena, its floor, trigger, walls and power-up, and the exit. gate_dx and spawner_dx
    place the right-hand gate and the apple power-up from the trigger; hint puts the fight's hint over the arena."""
    m.tile("Checkpoints", "CheckPoint", xt - 13, 4, h=32)
    m.floor(xt - 10, xt + 11, kind='stone')
    # The level manager stands where its back block closes the arena behind the player.
    m.point("System", "LevelManager", xt - 9, 8, props=boss_props)
    m.rect("Arena", trigger_type, xt, 8, 1, 12)
    m.rect("Arena", "RightBlock", xt + gate_dx, 8, 1, 12)
    m.tile("Arena", "PowerUpSpawner", xt + spawner_dx, 4, gid=OG["PowerUpApple"])
    if hint:
        # From the back block to the gate: the hint shows wherever the player stands in the arena.
        left, right = xt - 8.5, xt + gate_dx - 0.5
        m.rect("Arena", "ArenaHint", (left + right) / 2, 8, right - left, 12, name="ThrowHint")
    for (t, a, b) in extra_exit:
        m.rect("Exit", t, exit_x - 4, 8, 1, 12, props=[(a, "string", b)] + ([("ActUnlocker.canUnlockAct", "bool", True)] if t == "ActUnlocker" else []))
    m.tile("Exit", "LevelEnd", exit_x, 4, h=32, props=[("BoxCollider2D.size", "string", "1,12"), ("BoxCollider2D.offset", "string", "0,3")] + exit_props)


def level6(path):
    W = 96
    xt = 72
    m = Map(W, theme='mine')
    for (spr, order, num, h, yoff) in (("bg_mine_far", -130, 16, 12, 32), ("bg_mine_mid", -120, 4, 7, 112), ("bg_mine_near", -110, 2, 3, 36)):
        m.obj("Background", "ParallaxLayer", x=-160.0, y=float(yoff), width=W * 16.0 + 320, height=h * 16.0,
              props=[("SpriteRenderer.sprite", "string", spr), ("SpriteRenderer.sortingOrder", "int", order), ("Paralex.paralexNum", "int", num)])
    backbone(m, W)
    m.floor(0, 30)
    m.floor(33, 45)
    m.floor(47, xt - 10)
    m.floor(xt + 11, W)
    m.wall(W - 1, 0, 12)
    T = m.T
    for x in (7, 20, 38, 50, xt - 12, xt + 14): m.set(m.decor, x, 11, T['lantern'])
    for x in (14, 44, 58): m.set(m.decor, x, 11, T['crystals'])
    m.set(m.decor, 26, 11, T['cart'])
    m.set(m.decor, 54, 11, T['mushroom'])
    for x in (xt - 10, xt + 10):
        for r in range(5, 12): m.set(m.decor, x, r, T['beam'])
        m.set(m.decor, x, 4, T['beam_top'])
    # By the wall behind the spawner, where the arena bot empties its hands (see tests/Hopwood.Tests/Bosses/ArenaBot.cs)
    m.tile("Pickups", "PowerUpApple", 7, 4)
    # The walk-in passes the act's pieces once more: a worm pipe, a walker, a gap, a spider, a skeleton.
    m.tile("Enemies", "WormPipe", 16, 4)
    m.coins(15, 3, 6.5)
    m.coins(19, 4, 5.5)
    m.coins(30, 3, 7)
    # A flag before the gap, so a first fall into it doesn't send a player back past the pipe and the walker.
    m.tile("Checkpoints", "CheckPoint", 28, 4, h=32)
    m.tile("Enemies", "SpiderTrap", 40, 11)
    m.coins(44, 2, 6)
    m.tile("Pickups", "Heart", 50, 4)
    # after the skeleton, by the flag, where nobody jumps over it
    m.tile("Pickups", "Gem", 61, 4)
    m.tile("Enemies", "PatrolEnemy", 24, 4)
    m.tile("Enemies", "SkeletonPatrol", 57, 4)
    m.coins(xt + 14, 5, 5.5)
    # The gate stands right behind the boss, so nobody is caught between the two; the apples wait within a throw of
    # its head.
    arena(m, xt, [("LevelManager.boss1health", "int", 4), ("LevelManager.boss1MaxHealth", "int", 4)], "BossArena",
          W - 8, [("LevelEnd.levelToLoad", "string", "Level7")],
          extra_exit=[("LevelUnlocker", "LevelUnlocker.levelToUnlock", "Level7")], gate_dx=7, spawner_dx=-2, hint=True)
    m.rect("Exit", "ActUnlocker", W - 11, 8, 1, 12, props=[("ActUnlocker.actToUnlock", "string", "Act3"), ("ActUnlocker.canUnlockAct", "bool", True)])
    m.dump(path, [{"name": "cameraMaxX", "type": "float", "value": W - 10}, {"name": "cameraMinX", "type": "float", "value": 10},
                  {"name": "LevelManager.levelTune", "type": "string", "value": "music_mine"}])


def level10(path, euric, others):
    W = 100
    xt = 78
    m = Map(W, theme='castle')
    m.back = [0] * (W * H)
    for (spr, order, num, x, y, w, h) in (("bg_castle_sky", -130, 16, -80, 16, W * 16 + 160, 144), ("bg_castle_moon", -125, 64, -80, 54, 256, 48),
                                          ("bg_castle_far", -120, 4, -80, 96, W * 16 + 160, 96), ("bg_castle_near", -110, 2, -80, 152, W * 16 + 160, 80)):
        m.obj("Background", "ParallaxLayer", x=float(x), y=float(y), width=float(w), height=float(h),
              props=[("SpriteRenderer.sprite", "string", spr), ("SpriteRenderer.sortingOrder", "int", order), ("Paralex.paralexNum", "int", num)])
    backbone(m, W)
    m.floor(0, 26)
    m.floor(29, 43)
    m.floor(47, xt - 10)
    m.floor(xt + 11, W)
    m.wall(W - 1, 0, 12)
    T = m.T
    # The hall of the last fight: a back wall with windows, torches and banners.
    for x in range(xt - 10, xt + 11):
        for r in range(4, 12):
            m.set(m.back, x, r, T['window'] if (x - xt) % 5 == 0 and r in (6, 7) else T['back'])
    for x in (xt - 8, xt - 3, xt + 3, xt + 8): m.set(m.decor, x, 8, T['torch'])
    for x in (xt - 6, xt + 6): m.set(m.decor, x, 5, T['banner'])
    for x in (9, 22, 40, 55): m.set(m.decor, x, 10, T['torch'])
    m.set(m.decor, 33, 5, T['cobweb'])
    m.set(m.decor, 61, 6, T['chain'])
    # By the wall behind the spawner, where the arena bot empties its hands (see tests/Hopwood.Tests/Bosses/ArenaBot.cs)
    m.tile("Pickups", "PowerUpApple", 7, 4)
    m.coins(15, 4, 5.5)
    m.coins(26, 3, 7)
    m.coins(44, 3, 7)
    m.tile("Pickups", "Heart", 58, 4)
    m.tile("Pickups", "Gem", 62, 4)
    # The walk-in passes the act's pieces once more: spikes, a spitter, a bat, a frog, a skeleton and an ogre.
    for x in (12, 13): m.set(m.decor, x, 11, T['spikes'])
    # the spikes' points stand in the lower part of their cell, as in the castle levels
    m.rect("Hazards", "HurtPlayer", 13, 4.3, 2, 0.6, name="Spikes")
    m.tile("Enemies", "SpitMonster", 22, 4)
    m.tile("Enemies", "Bat", 33, 8)
    m.tile("Enemies", "PatrolFrog", 37, 4)
    m.tile("Enemies", "SkeletonPatrol", 52, 4)
    m.tile("Enemies", "OgreEnemy", 60, 4, w=24, h=24, gid=OG["OgreEnemy"])
    m.coins(xt + 14, 5, 5.5)
    arena(m, xt, [], "SecondBossArena", W - 8,
          [("LevelEnd.actEndExit", "bool", True), ("LevelEnd.ifEuricWhatLevelLoad", "string", euric), ("LevelEnd.levelToLoad", "string", others)])
    m.dump(path, [{"name": "cameraMaxX", "type": "float", "value": W - 10}, {"name": "cameraMinX", "type": "float", "value": 10},
                  {"name": "LevelManager.levelTune", "type": "string", "value": "music_castle"}])


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit("usage: arenas.py LEVELS_DIR HERO_SCENE OTHERS_SCENE")
    d = LEVELS = sys.argv[1]
    level6(d + "/Level6.tmj")
    level10(d + "/Level10.tmj", sys.argv[2], sys.argv[3])
