#!/usr/bin/env bash
# Removes what install.sh put under ~/.local (or PREFIX). The player's progress, settings and log in
# $XDG_DATA_HOME/ThrottleCircuit stay; delete that folder by hand to forget them too.
set -euo pipefail
app_id=io.github.throttlecircuit.ThrottleCircuit
prefix=${PREFIX:-$HOME/.local}
share="$prefix/share"

rm -rf "$prefix/lib/throttle-circuit"
# Only our own link: a throttle-circuit that is not a link to the installed game is left alone.
if [ -L "$prefix/bin/throttle-circuit" ]; then
  rm -f "$prefix/bin/throttle-circuit"
fi
rm -f "$share/applications/$app_id.desktop" "$share/metainfo/$app_id.metainfo.xml"
find "$share/icons/hicolor" -path "*/apps/$app_id.png" -delete 2>/dev/null || true

command -v update-desktop-database >/dev/null && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true

echo "Throttle Circuit is uninstalled. Progress is kept in ${XDG_DATA_HOME:-$HOME/.local/share}/ThrottleCircuit."
