#!/bin/sh
# Installs a published Glyphfall for the current user, following the XDG base directories:
#   the game       $XDG_DATA_HOME/Glyphfall-app/   (beside the save's folder $XDG_DATA_HOME/Glyphfall,
#                                                   never inside it, so uninstalling cannot touch progress)
#   menu entry     $XDG_DATA_HOME/applications/io.glyphfall.Glyphfall.desktop
#   metainfo       $XDG_DATA_HOME/metainfo/io.glyphfall.Glyphfall.metainfo.xml
#   icons          $XDG_DATA_HOME/icons/hicolor/<size>x<size>/apps/io.glyphfall.Glyphfall.png
# $XDG_DATA_HOME defaults to ~/.local/share. The list of what was made is kept in
# $XDG_DATA_HOME/.glyphfall-installed; uninstall.sh removes exactly that.
#
# usage: install.sh [PUBLISHED_DIR]
#   PUBLISHED_DIR is a `dotnet publish` folder of src/Glyphfall.Desktop (default: ./app beside this
#   script, as in the release tarball).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
src=${1:-$here/app}
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.glyphfall.Glyphfall
app=$data_home/Glyphfall-app
sizes="16 32 48 64 128 256 512"

fail() { echo "install.sh: $*" >&2; exit 1; }

[ -d "$src" ] || fail "no such folder: $src"
src=$(cd "$src" && pwd)
[ -x "$src/Glyphfall" ] || fail "$src is not a published game (no executable Glyphfall)"
[ -f "$src/content/database.json" ] || fail "$src has no content/database.json"
for size in $sizes; do
    [ -f "$src/content/icons/glyphfall-$size.png" ] || fail "$src has no content/icons/glyphfall-$size.png"
done
[ -f "$here/linux/$id.desktop" ] || fail "no $here/linux/$id.desktop"
[ "$src" != "$app" ] || fail "$src is the installed game itself"

# A folder of ours (marked) is replaced; anything else at that place is left alone.
if [ -e "$app" ] && [ ! -f "$app/.glyphfall-install" ]; then
    fail "$app exists and was not made by this script; move it away first"
fi

# Everything this script makes, one path a line, for uninstall.sh: the files it writes and the
# folders that did not exist before (uninstall.sh removes those when they are empty again).
made=$(mktemp)
trap 'rm -f "$made"' EXIT
mkdirs() {
    missing=
    d=$1
    while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname "$d"); done
    mkdir -p "$1"
    printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "dir $m" >> "$made"; done
    return 0
}
put() { cp "$1" "$2"; echo "file $2" >> "$made"; echo "$2"; }

# Copy beside the old version and swap, so a failed copy leaves the old game in place.
mkdirs "$data_home"
rm -rf "$app.new"
cp -R "$src" "$app.new"
echo "installed from $src" > "$app.new/.glyphfall-install"
rm -rf "$app"
mv "$app.new" "$app"
echo "$app/"

mkdirs "$data_home/applications"
# The entry starts the installed copy by its full path (the folder is not on PATH).
sed "s|^Exec=.*|Exec=\"$app/Glyphfall\"|" "$here/linux/$id.desktop" > "$made.desktop"
put "$made.desktop" "$data_home/applications/$id.desktop"
rm -f "$made.desktop"

if [ -f "$here/linux/$id.metainfo.xml" ]; then
    mkdirs "$data_home/metainfo"
    put "$here/linux/$id.metainfo.xml" "$data_home/metainfo/$id.metainfo.xml"
fi

for size in $sizes; do
    dir=$data_home/icons/hicolor/${size}x${size}/apps
    mkdirs "$dir"
    put "$src/content/icons/glyphfall-$size.png" "$dir/$id.png"
done
# Desktops watch the theme folder's time; an existing icon cache is refreshed, none is made.
touch "$data_home/icons/hicolor"
if [ -f "$data_home/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q "$data_home/icons/hicolor" || true
fi

# Folders made by an earlier install stay on the list.
if [ -f "$data_home/.glyphfall-installed" ]; then
    grep '^dir ' "$data_home/.glyphfall-installed" >> "$made" || true
fi
sort -u "$made" > "$data_home/.glyphfall-installed"
