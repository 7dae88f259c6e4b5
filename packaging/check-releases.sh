#!/usr/bin/env bash
# Makes every release with its script and checks it as a player's machine would see it. Linux: unpacked into an
# empty folder and started from there with a fresh HOME, headless and in a window under Xvfb (the first frames drawn,
# the save in the XDG folder, --version), then installed into that HOME and removed again. Windows and macOS can't be
# run here: their layout is checked instead (a GUI program with icon and manifest; the bundle's Info.plist and
# executable). Needs xvfb, python3, zip, unzip and appstream (appstreamcli).
set -euo pipefail
HERE="$(cd "$(dirname "$0")" && pwd)"
source "$HERE/common.sh"
WORK="$(mktemp -d /tmp/hopwood-releases.XXXXXX)"
export DIST="$WORK/dist"
XVFB_PID=""
cleanup() {
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT
fail() { echo "check-releases: FAIL: $*" >&2; exit 1; }
ok() { echo "check-releases: ok: $*"; }

# A clean environment for the game: only a fresh HOME says where its files go.
player() {
  env -u XDG_DATA_HOME -u XDG_CONFIG_HOME -u XDG_STATE_HOME -u HOPWOOD_USER_DIR -u WAYLAND_DISPLAY \
      -u SDL_VIDEODRIVER HOME="$1" "${@:2}"
}

# What dotnet run and the tests use, to see that no publish below touches it.
run_build="$ROOT/src/Hopwood.Desktop/bin/Release/net10.0"
before=$(find "$run_build" -maxdepth 1 -type f -exec sha256sum {} + 2>/dev/null | sort || true)

# ---- Linux
tarball=$(bash "$HERE/linux.sh" | tail -1)
[ -f "$tarball" ] || fail "linux.sh made no tarball"
ok "$(basename "$tarball") $(du -h "$tarball" | cut -f1)"
# Trim warnings name reflection the trimmer can't follow. Aether's XML world serializer (rooted by Aether itself,
# never called by the game) is the known one; anything else is reported here, and the replays below show whether it
# breaks a scene.
new_warnings=$(grep -o 'warning IL[0-9]*:.*' "$DIST/publish-linux-x64.log" | grep -v "Assembly 'Aether.Physics2D' produced trim warnings" | sort -u || true)
[ -z "$new_warnings" ] && ok "no trim warnings beyond Aether's serializer" || echo "check-releases: note: trim warnings: $new_warnings"
unpacked="$WORK/unpacked"
mkdir "$unpacked"
tar -C "$unpacked" -xzf "$tarball"
game="$unpacked/$(basename "$tarball" .tar.gz)"
for f in hopwood install.sh LICENSE.txt THIRD-PARTY-NOTICES.txt making-levels.md lib/Hopwood.Desktop lib/content \
         "share/applications/$APP_ID.desktop" "share/metainfo/$APP_ID.metainfo.xml" \
         "share/icons/hicolor/256x256/apps/$APP_ID.png" "share/icons/hicolor/scalable/apps/$APP_ID.svg"; do
  [ -e "$game/$f" ] || fail "the tarball has no $f"
done
# Trimming rewrites the assemblies; the precompiled code must be made again afterwards or every start JITs it all.
for dll in Hopwood.dll Hopwood.Engine.dll System.Private.CoreLib.dll; do
  python3 "$HERE/read-pe.py" "$game/lib/$dll" | grep -q '"readyToRun": true' || fail "lib/$dll in the release is not precompiled"
done
ok "the release is precompiled"
appstreamcli validate --no-net --pedantic "$game/share/metainfo/$APP_ID.metainfo.xml" >/dev/null \
  || { appstreamcli validate --no-net "$game/share/metainfo/$APP_ID.metainfo.xml"; fail "metainfo does not validate"; }
ok "metainfo validates"

home="$WORK/home"
mkdir "$home"
cd "$WORK"
said=$(player "$home" "$game/hopwood" --version)
[ "$said" = "Hopwood $VERSION" ] || fail "--version said \"$said\", expected \"Hopwood $VERSION\""
player "$home" "$game/hopwood" -V >/dev/null || fail "-V did not exit 0"
ok "--version: $said"

player "$home" "$game/hopwood" --headless --frames 120 >"$WORK/headless.out" 2>&1 \
  || { cat "$WORK/headless.out"; fail "the headless run failed"; }
[ -f "$home/.local/share/hopwood/SaveData.dat" ] || fail "no save in \$HOME/.local/share/hopwood"
[ -f "$home/.local/state/hopwood/hopwood.log" ] || fail "no log in \$HOME/.local/state/hopwood"
[ -z "$(ls -A "$WORK" | grep -v -e '^dist$' -e '^unpacked$' -e '^home$' -e '^headless.out$')" ] \
  || fail "the run left files in the folder it was started from: $(ls "$WORK")"
ok "headless run: save and log in the XDG folders"

# Every level's replay through the trimmed release: a template, component or map field the trimmer took away would
# fail a scene, and a replay that reaches its exit proves the level plays as in the tests.
for replay in "$ROOT"/tests/Hopwood.Tests/Levels/replays/*.txt; do
  name=$(basename "$replay" .txt)
  data="$WORK/replay-$name"
  player "$home" "$game/hopwood" --input "$replay" --headless --frames 30000 --data-dir "$data" \
    --dump-state "$data/state.json" >"$WORK/replay.out" 2>&1 || { tail -20 "$WORK/replay.out"; fail "replay $name failed"; }
  scene_fault="Scene .*failed to load|couldn't be loaded|Exception"
  ! grep -qE "$scene_fault" "$WORK/replay.out" || { grep -E "$scene_fault" "$WORK/replay.out"; fail "a scene failed in replay $name"; }
  # The physics' preparation at the load reaches inside Aether by name, which trimming could take away.
  ! grep -q "^Physics: Aether's .* not found" "$WORK/replay.out" || { grep "^Physics: Aether's" "$WORK/replay.out"; fail "the trimmed release lost what the physics prepares at the load"; }
  if head -1 "$replay" | grep -q "to the exit"; then
    start=$(sed -n 's/^start //p' "$replay" | head -1)
    python3 -c 'import json,sys; sys.exit(json.load(open(sys.argv[1]))["scene"] == sys.argv[2])' "$data/state.json" "$start" \
      || fail "replay $name did not leave $start through its exit"
  fi
done
ok "every level replay plays in the trimmed release"

# Without a number Xvfb takes the first free one itself (stale locks of killed servers included) and writes it to
# -displayfd once it takes connections.
Xvfb -screen 0 1280x720x24 -nolisten tcp -displayfd 3 3>"$WORK/xvfb.ready" >/dev/null 2>&1 &
XVFB_PID=$!
for _ in $(seq 300); do
  [ -s "$WORK/xvfb.ready" ] && break
  kill -0 "$XVFB_PID" 2>/dev/null || fail "Xvfb could not start"
  sleep 0.1
done
[ -s "$WORK/xvfb.ready" ] || fail "Xvfb was not up within 30 s"
display=":$(tr -dc 0-9 < "$WORK/xvfb.ready")"
home2="$WORK/home-window"
mkdir "$home2"
player "$home2" env DISPLAY="$display" "$game/hopwood" --frames 1 --mute --screenshot "$WORK/first.png" \
  >"$WORK/window.out" 2>&1 || { cat "$WORK/window.out"; fail "the window run failed"; }
ok "window opened: $(grep -o 'First frame drawn [0-9]* ms after start' "$WORK/window.out" || echo 'no first-frame line')"
# Under Xvfb the window is drawn by Mesa's software renderer, whose quicker setup reaches inside MonoGame by name.
! grep -q "^Drawing the usual way" "$WORK/window.out" || { grep "^Drawing the usual way" "$WORK/window.out"; fail "the trimmed release lost the software renderer's quicker drawing"; }
player "$home2" env DISPLAY="$display" "$game/hopwood" --frames 90 --mute --screenshot "$WORK/frame90.png" \
  >"$WORK/window.out" 2>&1 || { cat "$WORK/window.out"; fail "the window run failed"; }
python3 "$HERE/check-picture.py" "$WORK/first.png" 640 360 >/dev/null || fail "the first frame is not a 640x360 picture"
python3 "$HERE/check-picture.py" "$WORK/frame90.png" 640 360 || fail "frame 90 in the window shows nothing"
[ -f "$home2/.local/share/hopwood/SaveData.dat" ] || fail "the window run wrote no save in the XDG folder"
ok "window run: frames drawn, save in the XDG folder"

player "$home" "$game/install.sh" >/dev/null
[ -x "$home/.local/bin/hopwood" ] || fail "install.sh made no ~/.local/bin/hopwood"
[ "$(player "$home" "$home/.local/bin/hopwood" --version)" = "Hopwood $VERSION" ] || fail "the installed game won't start"
grep -qx "Exec=\"$home/.local/lib/hopwood/hopwood\"" "$home/.local/share/applications/$APP_ID.desktop" \
  || fail "the installed menu entry does not start the installed game"
[ -f "$home/.local/share/icons/hicolor/48x48/apps/$APP_ID.png" ] || fail "install.sh put no icons in place"
player "$home" "$home/.local/lib/hopwood/install.sh" --uninstall >/dev/null
[ ! -e "$home/.local/lib/hopwood" ] && [ ! -e "$home/.local/bin/hopwood" ] || fail "--uninstall left the game behind"
[ -f "$home/.local/share/hopwood/SaveData.dat" ] || fail "--uninstall took the save"
ok "per-user install and removal"

# ---- Windows
zipfile=$(bash "$HERE/windows.sh" | tail -1)
ok "$(basename "$zipfile") $(du -h "$zipfile" | cut -f1)"
mkdir "$WORK/win" && unzip -q "$zipfile" -d "$WORK/win"
for f in Hopwood.exe Hopwood.Desktop.dll SDL2.dll openal.dll content LICENSE.txt THIRD-PARTY-NOTICES.txt making-levels.md; do
  [ -e "$WORK/win/Hopwood/$f" ] || fail "the Windows zip has no Hopwood/$f"
done
python3 - "$WORK/win/Hopwood/Hopwood.exe" "$HERE/read-pe.py" <<'PY' || fail "the Windows program is not laid out as it should be"
import json, subprocess, sys
pe = json.loads(subprocess.check_output([sys.executable, sys.argv[2], sys.argv[1]]))
problems = []
if pe["subsystem"] != 2: problems.append(f"subsystem {pe['subsystem']} (2 is a GUI program, 3 a console one)")
if not pe["resources"].get("icon") or not pe["resources"].get("group_icon"): problems.append("no icon resource")
if not pe["manifest"]: problems.append("no application manifest")
elif "PerMonitorV2" not in pe["manifest"]: problems.append("the manifest does not ask for per-monitor DPI awareness")
if problems: sys.exit("; ".join(problems))
print(f"subsystem GUI, {pe['resources']['icon']} icon images, manifest with PerMonitorV2")
PY
ok "Windows program layout"

# ---- macOS
zipfile=$(bash "$HERE/macos.sh" | tail -1)
ok "$(basename "$zipfile") $(du -h "$zipfile" | cut -f1)"
mkdir "$WORK/mac" && unzip -q "$zipfile" -d "$WORK/mac"
python3 - "$WORK/mac/Hopwood.app" "$VERSION" <<'PY' || fail "the macOS bundle is not laid out as it should be"
import os, plistlib, sys
app, version = sys.argv[1], sys.argv[2]
info = plistlib.load(open(os.path.join(app, "Contents/Info.plist"), "rb"))
problems = []
for key in ("CFBundleIdentifier", "CFBundleName", "CFBundleExecutable", "CFBundleIconFile", "CFBundlePackageType",
            "CFBundleShortVersionString", "CFBundleVersion", "LSMinimumSystemVersion", "NSHighResolutionCapable"):
    if key not in info: problems.append(f"Info.plist has no {key}")
if info.get("CFBundlePackageType") != "APPL": problems.append("CFBundlePackageType is not APPL")
if info.get("CFBundleShortVersionString") != version: problems.append("the bundle's version is not the project's")
exe = os.path.join(app, "Contents/MacOS", info.get("CFBundleExecutable", "?"))
if not os.path.isfile(exe): problems.append(f"no executable {exe}")
else:
    if not os.access(exe, os.X_OK): problems.append("the executable is not executable")
    if open(exe, "rb").read(4) not in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe"): problems.append("the executable is no Mach-O program")
if not os.path.isfile(os.path.join(app, "Contents/Resources", info.get("CFBundleIconFile", "?"))): problems.append("no icon set")
elif open(os.path.join(app, "Contents/Resources", info["CFBundleIconFile"]), "rb").read(4) != b"icns": problems.append("the icon is no icns file")
for f in ("Hopwood.Desktop.dll", "libSDL2-2.0.0.dylib", "content"):
    if not os.path.exists(os.path.join(app, "Contents/MacOS", f)): problems.append(f"no Contents/MacOS/{f}")
if problems: sys.exit("; ".join(problems))
print(f"{info['CFBundleIdentifier']} {version}, executable {info['CFBundleExecutable']}")
PY
ok "macOS bundle layout"
after=$(find "$run_build" -maxdepth 1 -type f -exec sha256sum {} + 2>/dev/null | sort || true)
[ "$before" = "$after" ] || fail "a publish changed $run_build, the build dotnet run uses"
[ ! -e "$run_build/libcoreclr.so" ] || fail "a self-contained runtime landed in $run_build"
ok "the build dotnet run uses is untouched"
echo "check-releases: all releases made and checked"
