#!/bin/sh
# Writes layers.<format>.tmj: one small map saved by Tiled's own command line in each tile layer format it writes.
# Each source .tmx carries the tiles in that format (encoded here); Tiled reads it and writes JSON in the same
# format, so the fixtures are Tiled's output, not ours. Needs tiled, python3, zstd and imagemagick.
set -e
cd "$(dirname "$0")"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
convert -size 32x16 xc:green "$work/tiny.png"
cat > "$work/tiny.tsx" <<TSX
<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="tiny" tilewidth="16" tileheight="16" tilecount="2" columns="2">
 <image source="tiny.png" width="32" height="16"/>
</tileset>
TSX
# Ground: a floor, a flipped tile and a gap; Decor: one tile.
ground="0,0,0,0,0,0,2,0,1,$((0x80000001)),0,1"
decor="0,2,0,0,0,0,0,0,0,0,0,0"
for format in csv base64 zlib gzip zstd; do
  python3 - "$format" "$ground" "$decor" "$work" <<'PY'
import base64, gzip, struct, subprocess, sys, zlib
fmt, ground, decor, work = sys.argv[1:]
def data(csv):
    gids = [int(g) for g in csv.split(",")]
    if fmt == "csv":
        return '<data encoding="csv">' + csv + '</data>'
    raw = struct.pack("<%dI" % len(gids), *gids)
    comp = {"base64": None, "zlib": "zlib", "gzip": "gzip", "zstd": "zstd"}[fmt]
    if comp == "zlib": raw = zlib.compress(raw)
    if comp == "gzip": raw = gzip.compress(raw)
    if comp == "zstd": raw = subprocess.run(["zstd", "-q", "-c"], input=raw, stdout=subprocess.PIPE, check=True).stdout
    attr = ' compression="%s"' % comp if comp else ""
    return '<data encoding="base64"%s>%s</data>' % (attr, base64.b64encode(raw).decode())
open(work + "/layers.tmx", "w").write('''<?xml version="1.0" encoding="UTF-8"?>
<map version="1.8" tiledversion="1.8.2" orientation="orthogonal" renderorder="right-down" width="4" height="3" tilewidth="16" tileheight="16" infinite="0" nextlayerid="3" nextobjectid="1">
 <tileset firstgid="1" source="tiny.tsx"/>
 <layer id="1" name="Ground" width="4" height="3">%s</layer>
 <layer id="2" name="Decor" width="4" height="3">%s</layer>
</map>
''' % (data(ground), data(decor)))
PY
  QT_QPA_PLATFORM=offscreen tiled --export-map json "$work/layers.tmx" "$work/layers.tmj" 2>/dev/null
  # The fixture's tileset is the tests' own tiny.tsj, beside the map.
  sed 's/"tiny.tsx"/"tiny.tsj"/' "$work/layers.tmj" > "layers.$format.tmj"
done
