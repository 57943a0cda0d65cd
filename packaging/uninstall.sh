#!/bin/sh
# Removes what install.sh put under $XDG_DATA_HOME (default ~/.local/share), as listed in its
# .glyphfall-installed: the game's folder Glyphfall-app, the menu entry, the metainfo, the icons and
# the folders it made for them (when nothing else is in them now). The save ($XDG_DATA_HOME/Glyphfall
# or --data-dir) is not touched. Each removed path is printed.
set -eu

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app=$data_home/Glyphfall-app
list=$data_home/.glyphfall-installed

if [ -d "$app" ]; then
    [ -f "$app/.glyphfall-install" ] || { echo "uninstall.sh: $app was not made by install.sh; left alone" >&2; exit 1; }
    rm -rf "$app"
    echo "$app/"
fi

if [ -f "$list" ]; then
    grep '^file ' "$list" | cut -c6- | while IFS= read -r file; do
        if [ -f "$file" ]; then
            rm -f "$file"
            echo "$file"
        fi
    done
    dirs=$(grep '^dir ' "$list" | cut -c5- | sort -r || true)
    rm -f "$list"
    # Deepest first, and only when empty: another program may have put something there since.
    printf '%s\n' "$dirs" | while IFS= read -r dir; do
        [ -n "$dir" ] || continue
        if rmdir "$dir" 2>/dev/null; then
            echo "$dir/"
        fi
    done
fi
if [ -f "$data_home/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q "$data_home/icons/hicolor" || true
fi
