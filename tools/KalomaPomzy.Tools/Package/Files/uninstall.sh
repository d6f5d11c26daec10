#!/bin/sh
# Removes what install.sh put under ~/.local. The player's saves and logs stay where they are.
set -eu

data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home="$HOME/.local/share" ;;
esac
lib="$HOME/.local/lib/kalomapomzy"
bin="$HOME/.local/bin"
apps="$data_home/applications"
icons="$data_home/icons/hicolor"

# Only our own command: a file of that name that is not our link is left alone.
if [ -L "$bin/kalomapomzy" ] && [ "$(readlink "$bin/kalomapomzy")" = "$lib/KalomaPomzy" ]; then
  rm -f "$bin/kalomapomzy"
fi
rm -f "$apps/kalomapomzy.desktop"
for f in "$icons"/*/apps/kalomapomzy.png; do
  [ -e "$f" ] || continue
  rm -f "$f"
  rmdir "$(dirname "$f")" "$(dirname "$(dirname "$f")")" 2>/dev/null || true
done
rm -rf "$lib"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true

echo "Kaloma Pomzy is removed. Your saves and logs are kept in $data_home/KalomaPomzy"
