#!/usr/bin/env bash
# Makes the Windows release: dist/hopwood-VERSION-win-x64.zip holding a Hopwood folder with Hopwood.exe (a GUI
# program with the icon and an application manifest embedded), the runtime and the licences. --untrimmed keeps the
# whole runtime.
source "$(dirname "$0")/common.sh"
RID=win-x64
NAME="hopwood-$VERSION-$RID$SUFFIX"
STAGE="$DIST/$NAME"
rm -rf "$STAGE" "$DIST/$NAME.zip"
mkdir -p "$STAGE"

publish "$RID" "$STAGE/Hopwood"
# The program host finds Hopwood.Desktop.dll by the name built into it, so it can carry the game's name.
mv "$STAGE/Hopwood/Hopwood.Desktop.exe" "$STAGE/Hopwood/Hopwood.exe"
copy_notices "$STAGE/Hopwood" "$RID"

(cd "$STAGE" && zip -qr -X "$DIST/$NAME.zip" Hopwood)
echo "$DIST/$NAME.zip"
