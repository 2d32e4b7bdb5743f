#!/bin/sh
# Puts Whirlwind into this user's application menu: the icons into the hicolor theme under ~/.local/share/icons and a
# menu entry that starts the game from this folder. Run it again after moving the folder; --remove takes both out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/whirlwind.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$here"/icons/hicolor/*/apps/whirlwind.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/whirlwind.png"
  done
  echo "Whirlwind is out of the application menu."
  exit 0
fi

case "$here" in
  *'
'*) echo "install-desktop-entry: the folder's path holds a line break, which a menu entry cannot name" >&2; exit 1 ;;
esac

for icon in "$here"/icons/hicolor/*/apps/whirlwind.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/whirlwind.png"
done

# The Exec line quotes the path: inside double quotes \ " ` $ take a backslash, then every backslash is doubled
# because the value is itself an escaped string; a % is written %%.
exec_path=$(printf '%s' "$here/whirlwind" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')\"|" "$here/whirlwind.desktop" > "$entry.tmp"
mv -f "$entry.tmp" "$entry"
# Menus notice a new entry by themselves; an icon cache, where this user has one, must be told.
if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
fi
echo "Whirlwind is in the application menu ($entry)."
