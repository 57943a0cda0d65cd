#!/bin/sh
# Makes the Linux release tarball: dist/Glyphfall-VERSION-linux-x64.tar.gz, holding
#   Glyphfall-VERSION-linux-x64/app/        the self-contained published game (no .pdb, no level sources)
#   Glyphfall-VERSION-linux-x64/install.sh  uninstall.sh  linux/ (the desktop entry and metainfo)
# A player unpacks it and runs ./install.sh, or starts app/Glyphfall directly.
#
# usage: packaging/release.sh VERSION [OUT_DIR]     (OUT_DIR defaults to dist/ in the repository)
set -eu

version=${1:-}
case $version in
    '' | *[!0-9A-Za-z.+-]* | [!0-9]*)
        echo "usage: release.sh VERSION [OUT_DIR]   (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2
        exit 2 ;;
esac

root=$(cd "$(dirname "$0")/.." && pwd)
out=${2:-$root/dist}
name=Glyphfall-$version-linux-x64
stage=$(mktemp -d "${TMPDIR:-/tmp}/glyphfall-release.XXXXXX")
trap 'rm -rf "$stage"' EXIT

dotnet publish "$root/src/Glyphfall.Desktop" -c Release -r linux-x64 --self-contained \
    -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false \
    -o "$stage/$name/app" --nologo -v quiet

# What must not ship: debug files and sources. Fail rather than ship them.
leftovers=$(cd "$stage/$name/app" && find . \( -name '*.pdb' -o -name '*.dbg' -o -path './content/levels' \) -print)
if [ -n "$leftovers" ]; then
    echo "release.sh: the published folder still holds: $leftovers" >&2
    exit 1
fi

cp "$root/packaging/install.sh" "$root/packaging/uninstall.sh" "$stage/$name/"
mkdir "$stage/$name/linux"
cp "$root/packaging/linux/io.glyphfall.Glyphfall.desktop" "$root/packaging/linux/io.glyphfall.Glyphfall.metainfo.xml" "$stage/$name/linux/"

mkdir -p "$out"
tarball=$out/$name.tar.gz
tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$tarball.part" "$name"
mv "$tarball.part" "$tarball"
echo "$tarball: $(du -h "$tarball" | cut -f1) packed, $(du -sh "$stage/$name" | cut -f1) unpacked"
