#!/usr/bin/env bash
# Makes the macOS release: dist/hopwood-VERSION-RID.zip holding Hopwood.app (Info.plist, the icon set, the game and
# its runtime in Contents/MacOS). Built here, not signed: the first start needs right-click > Open. Give osx-x64 for
# Intel Macs (default osx-arm64); --untrimmed keeps the whole runtime.
source "$(dirname "$0")/common.sh"
RID=osx-arm64
for arg in "$@"; do case "$arg" in osx-*) RID=$arg ;; esac; done
NAME="hopwood-$VERSION-$RID$SUFFIX"
STAGE="$DIST/$NAME"
APP="$STAGE/Hopwood.app"
rm -rf "$STAGE" "$DIST/$NAME.zip"
mkdir -p "$APP/Contents/Resources"

publish "$RID" "$APP/Contents/MacOS"
mv "$APP/Contents/MacOS/Hopwood.Desktop" "$APP/Contents/MacOS/Hopwood"
chmod 755 "$APP/Contents/MacOS/Hopwood"
sed "s/@VERSION@/$VERSION/g" "$ROOT/packaging/macos/Info.plist.in" > "$APP/Contents/Info.plist"
printf 'APPL????' > "$APP/Contents/PkgInfo"
cp "$ROOT/packaging/icons/hopwood.icns" "$APP/Contents/Resources/Hopwood.icns"
copy_notices "$APP/Contents/Resources" "$RID"

# -y keeps links as links; zip keeps the executable bit, which Finder's unpacking honours.
(cd "$STAGE" && zip -qry -X "$DIST/$NAME.zip" Hopwood.app)
echo "$DIST/$NAME.zip"
