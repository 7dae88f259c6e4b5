#!/usr/bin/env bash
# Makes the Linux release: dist/hopwood-VERSION-linux-x64.tar.gz, a self-contained folder with a launcher, the desktop
# entry, icons, AppStream metainfo and install.sh (per-user install into ~/.local). --untrimmed keeps the whole runtime.
source "$(dirname "$0")/common.sh"
RID=linux-x64
NAME="hopwood-$VERSION-$RID$SUFFIX"
STAGE="$DIST/$NAME"
rm -rf "$STAGE" "$DIST/$NAME.tar.gz"
mkdir -p "$STAGE"

publish "$RID" "$STAGE/lib"
install -m 755 "$ROOT/packaging/linux/hopwood" "$STAGE/hopwood"
install -m 755 "$ROOT/packaging/linux/install.sh" "$STAGE/install.sh"
copy_notices "$STAGE" "$RID"

share="$STAGE/share"
install -D -m 644 "$ROOT/packaging/linux/$APP_ID.desktop" "$share/applications/$APP_ID.desktop"
mkdir -p "$share/metainfo"
sed -e "s/@VERSION@/$VERSION/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" "$ROOT/packaging/linux/$APP_ID.metainfo.xml.in" \
  > "$share/metainfo/$APP_ID.metainfo.xml"
for png in "$ROOT"/packaging/icons/hopwood-*.png; do
  size=$(basename "$png" .png); size=${size#hopwood-}
  install -D -m 644 "$png" "$share/icons/hicolor/${size}x${size}/apps/$APP_ID.png"
done
install -D -m 644 "$ROOT/packaging/icons/hopwood.svg" "$share/icons/hicolor/scalable/apps/$APP_ID.svg"

tar -C "$DIST" -czf "$DIST/$NAME.tar.gz" "$NAME"
echo "$DIST/$NAME.tar.gz"
