"""Turns a readable level layout into a Tiled 1.8 map (.tmj) of the night-castle world.

A layout is a list of segments, each sixteen rows of text of one width, laid side by side from the left. Every
character is one tile; the legend is below. Objects that need more than a letter (where a moving platform goes, what
a pop tile gives, which enemy an activator wakes) take their settings from `extras`: per letter, a list of property
dictionaries used in placing order (columns left to right, each column top to bottom).
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
LEVELS = os.path.join(ROOT, "src", "Hopwood", "content", "levels")
ROWS = 16
T = 16  # pixels per tile
CAMERA_ROW = 8  # the camera's height: world y 8, the view spans y 2.4 .. 13.6
FLOOR_ROW = 12  # the floor's top row; lava fills pits up to it, so the view's bottom edge shows more than a tile of it
VIEW_HALF_HEIGHT = 5.625  # half the view's height in tiles (11.25 at 16:9)

# terrain (Ground layer, solid)
SOLID, PLANK, CRENEL = "#", "=", "T"
# other tile layers
LAVA, SPIKES = "~", "^"
DECOR = {"t": "castle_torch:0", "b": "castle_banner", "c": "castle_chain", "p": "castle_pillar", "x": "castle_cobweb"}
BACK = {":": "castle_back", "w": "castle_window", "d": "castle_window_dark"}
# objects placed as tiles (prefab, picture in objects.tsj)
TILE_OBJECTS = {
    "S": ("PlayerSpawner", "player0_idle:0"),
    "C": ("CheckPoint", "flag_red:0"),
    "E": ("LevelEnd", "exit_door"),
    "*": ("Coin", "coin:0"),
    "G": ("Gem", "gem:0"),
    "H": ("Heart", "heart:0"),
    "A": ("Apple", "apple"),
    "P": ("PowerUpApple", "power_apple"),
    "B": ("Bat", "bat_fly:0"),
    "X": ("SpiderTrap", "spider:0"),
    "F": ("SpitMonster", "spitter_idle:0"),
    "K": ("SkeletonPatrol", "skeleton_walk:0"),
    "W": ("PatrolEnemy", "walker_walk:0"),
    "O": ("OgreEnemy", "ogre_walk:0"),
    "Z": ("SkeletonRunner", "runner_run:0"),
    "L": ("FallingPlatform", "falling_platform"),
    "J": ("JumpingPad", "jump_pad:0"),
    "Q": ("PopTile", "pop_tile"),
    "Y": ("Box", "box"),
}
# objects placed as rectangles or points
#   V fire vent (a 7x9 zone from one below the vent up), M moving platform (centre of its three tiles),
#   ? hidden reward, U the unlock column (the whole height), R a "RUN!" column, N an enemy activator column,
#   h a hurt zone (one tile), g a gust (dust blown across the view when the player walks into its column),
#   e an ember (a one-use flame hanging in the air)
RECT_OBJECTS = set("VM?URNhge")


def tile_ids(name):
    with open(os.path.join(LEVELS, name)) as f:
        ts = json.load(f)
    ids = {}
    for t in ts["tiles"]:
        ids[t["properties"][0]["value"]] = t
    return ts, ids


def autotile(solid, x, y, w):
    def s(xx, yy):
        if xx < 0 or xx >= w:
            return solid(max(0, min(w - 1, xx)), yy)
        if yy >= ROWS:
            return True
        if yy < 0:
            return False
        return solid(xx, yy)

    up, down, left, right = s(x, y - 1), s(x, y + 1), s(x - 1, y), s(x + 1, y)
    if not up:
        return {(False, False): "castle_single", (False, True): "castle_tl", (True, False): "castle_tr"}.get((left, right), "castle_top")
    if not down:
        return {(False, False): "castle_column_bottom", (False, True): "castle_bl", (True, False): "castle_br"}.get((left, right), "castle_bottom")
    return {(False, False): "castle_column", (False, True): "castle_l", (True, False): "castle_r"}.get((left, right), "castle_fill")


def prop(name, value):
    if isinstance(value, bool):
        kind = "bool"
    elif isinstance(value, int):
        kind = "int"
    elif isinstance(value, float):
        kind = "float"
    elif isinstance(value, ObjectRef):
        return {"name": name, "type": "object", "value": value.id}
    else:
        kind = "string"
    return {"name": name, "type": kind, "value": value}


class ObjectRef:
    def __init__(self, id):
        self.id = id


class Level:
    def __init__(self, name, segments, extras=None, next_level=None, music="music_castle", map_props=None, pooler=None,
                 halls=()):
        self.name = name
        self.halls = halls
        rows = [""] * ROWS
        for seg in segments:
            lines = seg.strip("\n").split("\n")
            if len(lines) != ROWS:
                raise SystemExit(f"{name}: a segment has {len(lines)} rows, not {ROWS}:\n{seg}")
            width = len(lines[0])
            for i, line in enumerate(lines):
                if len(line) != width:
                    raise SystemExit(f"{name}: row {i} of a segment is {len(line)} wide, not {width}: {line!r}")
                rows[i] += line
        self.rows = self.lava_to_floor_line(rows)
        self.width = len(rows[0])
        self.extras = {k: list(v) for k, v in (extras or {}).items()}
        self.next_level = next_level
        self.music = music
        self.map_props = map_props or {}
        self.pooler = pooler or {}
        self.next_id = 1
        self.objects = {}

    @staticmethod
    def lava_to_floor_line(rows):
        """Lava drawn a row below the floor line would show less than a tile at the view's bottom edge: pits are
        filled up to the floor line instead, their vents with them, and a platform that would ride inside the lava
        rides a row higher."""
        rows = [list(r) for r in rows]
        floor, below = FLOOR_ROW, FLOOR_ROW + 1
        for x in range(len(rows[0])):
            if rows[below][x] in (LAVA, "V") and rows[floor][x] in (".", "M"):
                if rows[floor][x] == "M":
                    if rows[floor - 1][x] != ".":
                        raise SystemExit(f"a platform over lava at column {x} has no room above it")
                    rows[floor - 1][x] = "M"
                rows[floor][x] = rows[below][x]
                rows[below][x] = LAVA
        return ["".join(r) for r in rows]

    def at(self, x, y):
        return self.rows[y][x] if 0 <= y < ROWS and 0 <= x < self.width else " "

    def terrain(self, x, y):
        """The tile under an object letter: a vent sits in lava."""
        c = self.at(x, y)
        if c == "V" and self.at(x, y + 1) == LAVA:
            return LAVA
        return c

    def new_id(self):
        i = self.next_id
        self.next_id += 1
        return i

    def extra(self, letter):
        lst = self.extras.get(letter)
        if not lst:
            return {}
        return lst.pop(0)

    def build(self):
        castle_ts, castle = tile_ids("castle.tsj")
        objects_ts, objs = tile_ids("objects.tsj")
        castle_first, objects_first = 1, 1 + 100
        assert castle_ts["tilecount"] <= 100
        gid = lambda name: castle_first + castle[name]["id"]
        ogid = lambda picture: objects_first + objs[picture]["id"]
        w = self.width
        solid = lambda x, y: self.at(x, y) in (SOLID, CRENEL)

        layers = {n: [0] * (w * ROWS) for n in ("Back", "Decor", "Ground", "Lava")}
        for y in range(ROWS):
            for x in range(w):
                c = self.terrain(x, y)
                i = y * w + x
                if c == SOLID:
                    layers["Ground"][i] = gid(autotile(solid, x, y, w))
                elif c == CRENEL:
                    layers["Ground"][i] = gid("castle_crenel")
                elif c == PLANK:
                    l, r = self.at(x - 1, y) == PLANK, self.at(x + 1, y) == PLANK
                    name = {(False, False): "castle_plank_single", (False, True): "castle_plank_l", (True, False): "castle_plank_r"}.get((l, r), "castle_plank_m")
                    layers["Ground"][i] = gid(name)
                elif c == LAVA:
                    layers["Lava"][i] = gid("lava_top:0" if self.terrain(x, y - 1) != LAVA else "lava:0")
                elif c == SPIKES:
                    layers["Decor"][i] = gid("castle_spikes")
                elif c in DECOR:
                    layers["Decor"][i] = gid(DECOR[c])
                elif c in BACK:
                    layers["Back"][i] = gid(BACK[c])
                # a back wall behind every object letter that stands inside a walled hall
                if c not in BACK and c not in (SOLID, CRENEL) and self.in_hall(x, y):
                    layers["Back"][i] = layers["Back"][i] or gid("castle_back")

        groups = {n: [] for n in ("Background", "System", "Hazards", "Pickups", "Enemies", "Checkpoints", "Furniture", "Exit")}

        def add(group, type_, x, y, w_=0, h_=0, name="", gid_=None, props=None, point=False):
            o = {"height": h_, "id": self.new_id(), "name": name, "rotation": 0, "type": type_, "visible": True,
                 "width": w_, "x": x, "y": y}
            if gid_ is not None:
                o["gid"] = gid_
            if point:
                o["point"] = True
            if props:
                o["properties"] = sorted(props, key=lambda p: p["name"])
            groups[group].append(o)
            return o

        view_w = w * T
        for name, sprite, order, num, y, h in (
            ("NightSky", "bg_castle_sky", -130, 16, 16, 144),
            ("Moon", "bg_castle_moon", -125, 64, 54, 48),
            ("FarTowers", "bg_castle_far", -120, 4, 96, 96),
            ("Battlements", "bg_castle_near", -110, 2, 152, 80),
        ):
            # the moon's strip is drawn once (its picture's own width); the others repeat along the level
            add("Background", "ParallaxLayer", -80, y, 256 if name == "Moon" else view_w + 160, h, name,
                props=[prop("SpriteRenderer.sprite", sprite), prop("SpriteRenderer.sortingOrder", order), prop("Paralex.paralexNum", num)])

        add("System", "GameState", 40, 24, point=True)
        add("System", "PlayerHolder", 56, 24, point=True)
        lm_props = [prop("LevelManager.levelTune", self.music)] if self.music else []
        add("System", "LevelManager", 72, 24, props=lm_props, point=True)
        add("System", "ObjectPooler", 88, 24, props=[prop(k, v) for k, v in self.pooler.items()], point=True)
        add("System", "LevelCamera", 160, CAMERA_ROW * T, point=True)
        add("Hazards", "KillPlane", 0, (ROWS - 0.8) * T, w * T, 0.8 * T, "KillPlane")
        # an invisible ceiling just above the fixed-height view: the character never leaves the top of the picture
        add("Hazards", "Ceiling", 0, CAMERA_ROW * T - VIEW_HALF_HEIGHT * T - T, w * T, T, "Ceiling")

        # lava: one deadly pool per run of surface cells, from the surface down
        for y in range(ROWS):
            x = 0
            while x < w:
                if self.terrain(x, y) == LAVA and self.terrain(x, y - 1) != LAVA:
                    x0 = x
                    while x < w and self.terrain(x, y) == LAVA and self.terrain(x, y - 1) != LAVA:
                        x += 1
                    add("Hazards", "Water", x0 * T, (y + 0.3) * T, (x - x0) * T, (ROWS - y - 0.3) * T, "Lava")
                else:
                    x += 1
        # spikes: a hurt zone over each run
        for y in range(ROWS):
            x = 0
            while x < w:
                if self.at(x, y) == SPIKES:
                    x0 = x
                    while x < w and self.at(x, y) == SPIKES:
                        x += 1
                    add("Hazards", "HurtPlayer", x0 * T, (y + 0.4) * T, (x - x0) * T, 0.6 * T, "Spikes")
                else:
                    x += 1

        placed = {}
        later = []
        for x in range(w):
            for y in range(ROWS):
                c = self.at(x, y)
                if c in TILE_OBJECTS:
                    prefab, picture = TILE_OBJECTS[c]
                    t = objs[picture]
                    ex = self.extra(c)
                    group = ("Pickups" if prefab in ("Coin", "Gem", "Heart", "Apple", "PowerUpApple") else
                             "Checkpoints" if prefab == "CheckPoint" else
                             "System" if prefab == "PlayerSpawner" else
                             "Exit" if prefab == "LevelEnd" else
                             "Furniture" if prefab in ("FallingPlatform", "JumpingPad", "PopTile", "Box") else "Enemies")
                    props = [prop(k, v) for k, v in ex.items() if not k.startswith("_")]
                    name = ex.get("_name", "")
                    if prefab == "LevelEnd":
                        # the door stands on the floor; its trigger reaches from the bottom of the map to the top
                        door_y = ROWS - (y + 1)
                        props += [prop("LevelEnd.levelToLoad", self.next_level or "ActSelecting"),
                                  prop("BoxCollider2D.size", f"2,{ROWS + 4}"),
                                  prop("BoxCollider2D.offset", f"0,{ROWS / 2 - door_y - 1:g}")]
                        name = "LevelEnd"
                    tw, th = t["imagewidth"], t["imageheight"]
                    ox = x * T - (tw - T) / 2
                    o = add(group, prefab, ox, (y + 1) * T, tw, th, name, gid_=ogid(picture), props=props)
                    placed.setdefault(c, []).append(o)
                elif c in RECT_OBJECTS:
                    later.append((c, x, y))

        for c, x, y in later:
            ex = self.extra(c)
            name = ex.pop("_name", "")
            if c == "V":
                # the vent goes to the rectangle's centre, in the V's own cell; its zone reaches from there up
                add("Enemies", "FireBallShooter", (x - 3) * T, (y - 4) * T, 7 * T, 9 * T, name or "FireVent",
                    props=[prop(k, v) for k, v in ex.items()])
            elif c == "M":
                dx, dy = ex.pop("_to")
                sx, sy = (x + 0.5) * T, (y + 0.5) * T
                a = add("Furniture", "PathPoint", sx, sy, name="MoverStart", point=True)
                b = add("Furniture", "PathPoint", sx + dx * T, sy - dy * T, name="MoverEnd", point=True)
                props = [prop("MovingObject.startPoint", ObjectRef(a["id"])), prop("MovingObject.endPoint", ObjectRef(b["id"]))]
                props += [prop(k, v) for k, v in ex.items()]
                add("Furniture", "MovingPlatform", sx, sy, name=name or "Mover", props=props, point=True)
            elif c == "?":
                add("Pickups", "HiddenReward", x * T, y * T, T, T, name or "HiddenReward", props=[prop(k, v) for k, v in ex.items()])
            elif c == "U":
                add("Exit", "LevelUnlocker", x * T, 0, T, ROWS * T, "Unlocker",
                    props=[prop("LevelUnlocker.levelToUnlock", ex.get("level", self.next_level))])
            elif c == "R":
                add("Enemies", "Run", x * T, 0, 2 * T, ROWS * T, "RunPrompt")
            elif c == "N":
                target = placed["Z"][ex.pop("_runner", 0)]
                add("Enemies", "EnemyActivater", x * T, 0, 2 * T, ROWS * T, name or "ChaseStart",
                    props=[prop("EnemyActivater.enemyToBeActivate", ObjectRef(target["id"]))])
            elif c == "h":
                add("Hazards", "HurtPlayer", x * T, y * T, T, T, name or "Hurt")
            elif c == "g":
                # the gust's column reaches from its letter down to the floor line
                add("Furniture", "DustGust", x * T, y * T, T, (FLOOR_ROW - y) * T, name or "Gust")
            elif c == "e":
                add("Enemies", "HurtAndDestroy", (x + 0.5) * T, (y + 0.5) * T, name=name or "Ember", point=True)
        for letter, rest in self.extras.items():
            if rest:
                raise SystemExit(f"{self.name}: {len(rest)} unused settings for '{letter}'")

        layer_list = []
        lid = 1

        def tile_layer(name, props=None):
            nonlocal lid
            l = {"data": layers[name], "height": ROWS, "id": lid, "name": name, "opacity": 1, "type": "tilelayer",
                 "visible": True, "width": w, "x": 0, "y": 0}
            if props:
                l["properties"] = props
            lid += 1
            layer_list.append(l)

        def object_layer(name):
            nonlocal lid
            layer_list.append({"draworder": "topdown", "id": lid, "name": name, "objects": groups[name], "opacity": 1,
                               "type": "objectgroup", "visible": True, "x": 0, "y": 0})
            lid += 1

        object_layer("Background")
        tile_layer("Back", [prop("sortingOrder", -50)])
        tile_layer("Decor", [prop("sortingOrder", -20)])
        tile_layer("Ground")
        tile_layer("Lava", [prop("sortingOrder", 25)])
        for g in ("System", "Hazards", "Pickups", "Enemies", "Checkpoints", "Furniture", "Exit"):
            object_layer(g)

        props = [prop("cameraMaxX", float(w - 10)), prop("cameraMinX", 10.0)]
        props += [prop(k, v) for k, v in self.map_props.items()]
        m = {
            "compressionlevel": -1, "height": ROWS, "infinite": False, "layers": layer_list, "nextlayerid": lid,
            "nextobjectid": self.next_id, "orientation": "orthogonal", "properties": sorted(props, key=lambda p: p["name"]),
            "renderorder": "right-down", "tiledversion": "1.8.2", "tileheight": T,
            "tilesets": [{"firstgid": castle_first, "source": "castle.tsj"}, {"firstgid": objects_first, "source": "objects.tsj"}],
            "tilewidth": T, "type": "map", "version": "1.8", "width": w,
        }
        path = os.path.join(LEVELS, self.name + ".tmj")
        with open(path, "w") as f:
            f.write(json.dumps(m, indent=1) + "\n")
        # a column with neither masonry nor lava below the floor line is a bottomless hole: often a short row
        holes = [x for x in range(w) if all(self.terrain(x, y) not in (SOLID, CRENEL, LAVA) for y in range(12, ROWS))]
        if holes:
            print(f"warning: {self.name} has bottomless columns {holes} (only the kill plane below)")
        coins = sum(row.count("*") for row in self.rows)
        print(f"wrote {os.path.relpath(path, ROOT)}: {w} tiles wide, {coins} coins")

    def in_hall(self, x, y):
        """Inside a hall: solid ceiling above and floor below within the view's rows."""
        if self.at(x, y) in (LAVA,):
            return False
        above = any(self.at(x, yy) in (SOLID, CRENEL) for yy in range(0, y))
        below = any(self.at(x, yy) in (SOLID, CRENEL, LAVA) for yy in range(y + 1, ROWS))
        return above and below and self.hall(x)

    def hall(self, x):
        """A column under a roof: solid masonry in the rows above the view."""
        return self.at(x, 1) in (SOLID, CRENEL)


def seg(width, text):
    """One segment: sixteen rows, each padded on the right with empty tiles to the segment's width."""
    lines = text.strip("\n").split("\n")
    out = []
    for line in lines:
        line = line.split("|", 1)[1] if "|" in line else line.strip()
        if len(line) > width:
            raise SystemExit(f"a row is {len(line)} wide in a segment of {width}: {line!r}")
        out.append(line + "." * (width - len(line)))
    return "\n".join(out)
