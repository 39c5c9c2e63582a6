#!/bin/sh
# Puts Zorlan in your desktop's menu, started from this folder: the menu entry and the icons go into your own
# ~/.local/share; nothing outside your home is touched. Run it again after moving the folder; --remove takes them away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
id=org.zorlan.game

if [ "${1:-}" = "--remove" ]; then
  rm -f "$share/applications/$id.desktop" "$share/icons/hicolor/scalable/apps/$id.svg"
  for icon in "$share"/icons/hicolor/*/apps/$id.png; do rm -f "$icon"; done
  echo "Zorlan's menu entry is removed (the game's own settings and scores stay)."
  exit 0
fi

case $here in
  *[\"\`\$\\]*) echo "The folder's name has a quote, a dollar or a backslash, which a menu entry cannot carry: move it" >&2; exit 1 ;;
esac
mkdir -p "$share/applications"
# The entry starts this copy by its full path, quoted as the desktop entry rules ask so that spaces are kept.
escaped=$(printf '%s' "$here" | sed 's/[&|]/\\&/g')
sed "s|^Exec=zorlan$|Exec=\"$escaped/zorlan\"|" "$here/share/applications/$id.desktop" > "$share/applications/$id.desktop"
(cd "$here/share" && find icons -type f) | while read -r icon; do
  mkdir -p "$share/$(dirname "$icon")"
  cp "$here/share/$icon" "$share/$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Zorlan is in your menu; it starts $here/zorlan."
