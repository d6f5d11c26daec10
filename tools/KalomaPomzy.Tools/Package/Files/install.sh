#!/bin/sh
# Installs Kaloma Pomzy for this user, the XDG way: the game in ~/.local/lib/kalomapomzy, a "kalomapomzy"
# command in ~/.local/bin, the menu entry and the icons under $XDG_DATA_HOME (~/.local/share).
# Running it again replaces the installed game; uninstall.sh removes it. Saves are never touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home="$HOME/.local/share" ;;
esac
lib="$HOME/.local/lib/kalomapomzy"
bin="$HOME/.local/bin"
apps="$data_home/applications"
icons="$data_home/icons/hicolor"

# The menu entry names the game by its full path; a path the entry's quoting cannot carry safely is refused.
case "$lib" in
  *[\"\`\$\\]* | *"
"*)
    echo "install.sh: the install folder $lib holds a character a menu entry cannot carry; set HOME to a plainer path" >&2
    exit 1 ;;
esac

[ -x "$here/KalomaPomzy" ] || { echo "install.sh: run me from the unpacked Kaloma Pomzy folder" >&2; exit 1; }

mkdir -p "$HOME/.local/lib" "$bin" "$apps"
# A fresh copy first, then swapped in, so an interrupted install never leaves half a game.
rm -rf "$lib.new"
mkdir "$lib.new"
for f in "$here"/* ; do
  case "$(basename "$f")" in
    install.sh|uninstall.sh|kalomapomzy.desktop|icons) ;;
    *) cp -R "$f" "$lib.new/" ;;
  esac
done
cp "$here/uninstall.sh" "$lib.new/uninstall.sh"
# A services address the player set in the installed copy is kept beside the new file, never lost silently.
config="Resources/config/pelorisdk_direct_config.json"
if [ -f "$lib/$config" ] && ! cmp -s "$lib/$config" "$lib.new/$config"; then
  cp "$lib/$config" "$lib.new/$config.previous"
  echo "Your edited $config is kept as $lib/$config.previous"
fi
rm -rf "$lib"
mv "$lib.new" "$lib"

ln -sfn "$lib/KalomaPomzy" "$bin/kalomapomzy"

for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$icons/$size/apps"
  cp "$dir/kalomapomzy.png" "$icons/$size/apps/kalomapomzy.png"
done

exec_path=$(printf '%s' "$lib/KalomaPomzy" | sed -e 's/%/%%/g' -e 's/[&|]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/kalomapomzy.desktop" > "$apps/kalomapomzy.desktop.new"
mv "$apps/kalomapomzy.desktop.new" "$apps/kalomapomzy.desktop"

# Menus notice new entries by themselves; these only make it quicker where they exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ] && gtk-update-icon-cache -q "$icons" 2>/dev/null || true

echo "Kaloma Pomzy is installed in $lib"
echo "Start it from the menu, or with: $bin/kalomapomzy"
