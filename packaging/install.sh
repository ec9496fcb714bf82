#!/usr/bin/env bash
# Installs Throttle Circuit for the current user, the way desktop games install under ~/.local:
#   ~/.local/lib/throttle-circuit/              the published game (it carries its own .NET runtime)
#   ~/.local/bin/throttle-circuit               a link to start it from a terminal
#   ~/.local/share/applications/…desktop        the menu entry
#   ~/.local/share/icons/hicolor/NxN/apps/…png  the icon at the usual sizes
#   ~/.local/share/metainfo/…metainfo.xml       the AppStream description software centres read
# Usage: packaging/install.sh [PUBLISHED_FOLDER]   (default: artifacts/ThrottleCircuit, what
#        "dotnet publish -c Release src/Desktop" makes). PREFIX=DIR installs under DIR instead of ~/.local.
# Progress stays where the game keeps it ($XDG_DATA_HOME/ThrottleCircuit); installing never touches it.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
app_id=io.github.throttlecircuit.ThrottleCircuit
source_dir=${1:-$here/../artifacts/ThrottleCircuit}
prefix=${PREFIX:-$HOME/.local}

if [ ! -x "$source_dir/ThrottleCircuit" ]; then
  echo "install.sh: no published game in $source_dir; first run: dotnet publish -c Release src/Desktop" >&2
  exit 1
fi
source_dir=$(cd "$source_dir" && pwd)

lib="$prefix/lib/throttle-circuit"
share="$prefix/share"
# A fresh copy each time, so files an older version had and this one dropped do not linger.
rm -rf "$lib.new"
mkdir -p "$lib.new"
cp -a "$source_dir/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$prefix/bin"
ln -sfn "$lib/ThrottleCircuit" "$prefix/bin/throttle-circuit"

mkdir -p "$share/applications" "$share/metainfo" "$share/icons"
# The menu entry names the game by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|@EXEC@|\"$lib/ThrottleCircuit\"|" "$here/$app_id.desktop" > "$share/applications/$app_id.desktop"
cp "$here/$app_id.metainfo.xml" "$share/metainfo/"
cp -r "$here/icons/hicolor" "$share/icons/"

# Refresh the desktop's caches when the tools are there; a desktop without them rescans by itself.
command -v update-desktop-database >/dev/null && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true

echo "Throttle Circuit is installed in $lib"
echo "Start it from the applications menu, or run: $prefix/bin/throttle-circuit"
