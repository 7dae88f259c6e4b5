#!/bin/sh
# Installs Hopwood for this user: the game into ~/.local/lib/hopwood, the command ~/.local/bin/hopwood, the menu
# entry, icons and metainfo under ~/.local/share. No root needed. ./install.sh --uninstall takes it all away again
# (the save and settings stay).
set -eu
: "${HOME:?HOME must name your home folder}"
[ -d "$HOME" ] || { echo "HOME ($HOME) does not exist" >&2; exit 1; }
id=com.example.hopwood.Hopwood
src=$(dirname "$(readlink -f "$0")")
prefix="$HOME/.local"
case "${XDG_DATA_HOME:-}" in /*) share="$XDG_DATA_HOME" ;; *) share="$prefix/share" ;; esac
app="$prefix/lib/hopwood"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$app"
  [ -L "$prefix/bin/hopwood" ] && rm -f "$prefix/bin/hopwood"
  rm -f "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  find "$share/icons/hicolor" -name "$id.*" -delete 2>/dev/null || true
  refresh
  echo "Hopwood removed (your save and settings are kept)."
  exit 0
fi

[ -d "$src/share" ] || { echo "Run install.sh from the unpacked release folder (this copy can only --uninstall)." >&2; exit 1; }

# The path goes into the menu entry inside double quotes, where these characters would need escaping.
case "$app" in *[\"\\\`\$\&\|]*)
  echo "The install folder $app holds a character (\" \\ \` \$ & |) that a menu entry can't carry; set HOME to a plainer path." >&2
  exit 1 ;;
esac

# A new copy beside the old one, then swapped in, so a failed copy leaves the installed game as it was.
mkdir -p "$prefix/lib" "$prefix/bin"
rm -rf "$app.new"
mkdir "$app.new"
cp -R "$src/lib" "$src/hopwood" "$src/LICENSE.txt" "$src/THIRD-PARTY-NOTICES.txt" "$src/dotnet-THIRD-PARTY-NOTICES.txt" "$src/install.sh" "$app.new/"
rm -rf "$app.old"
[ -e "$app" ] && mv "$app" "$app.old"
mv "$app.new" "$app"
rm -rf "$app.old"
ln -sfn "$app/hopwood" "$prefix/bin/hopwood"

# The menu entry starts the game by its full path: ~/.local/bin is not on every desktop session's PATH.
mkdir -p "$share/applications" "$share/metainfo"
sed "s|^Exec=.*|Exec=\"$app/hopwood\"|" "$src/share/applications/$id.desktop" > "$share/applications/$id.desktop"
cp "$src/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
(cd "$src/share" && find icons -type f) | while read -r icon; do
  mkdir -p "$share/$(dirname "$icon")"
  cp "$src/share/$icon" "$share/$icon"
done
refresh
echo "Hopwood installed: run 'hopwood' (from $prefix/bin) or pick it from the applications menu."
