#!/bin/sh
# Puts Whirlwind into this user's application menu: the icons into the hicolor theme under ~/.local/share/icons and a
# menu entry that starts the game from this folder. Run it again after moving the folder; --remove takes both out,
# but only an entry that starts the game in this folder and only icons that are this folder's own, byte for byte: an
# entry of another copy or another program of the same name stays.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/whirlwind.desktop"

# A line break cannot be named in a menu entry; a % or a backslash in the path is read differently by different
# desktops (GLib refuses the entry), so such a folder is refused too.
case "$here" in
  *'
'*) echo "install-desktop-entry: the folder's path holds a line break, which a menu entry cannot name; move the game to another folder" >&2; exit 1 ;;
  *%* | *\\*) echo "install-desktop-entry: the folder's path holds a % or a backslash, which menus do not read alike; move the game to another folder" >&2; exit 1 ;;
esac

# The Exec line quotes the path: inside double quotes " ` $ take a backslash, and then each backslash is doubled
# because the value is itself an escaped string.
exec_path=$(printf '%s' "$here/whirlwind" | sed -e 's/["`$]/\\&/g' -e 's/\\/\\\\/g')
exec_line="Exec=\"$exec_path\""

if [ "${1:-}" = "--remove" ]; then
  if [ -f "$entry" ] && grep -qxF "$exec_line" "$entry"; then
    rm -f "$entry"
  elif [ -e "$entry" ]; then
    # Another copy's or another program's entry: it and the icons it shows stay.
    echo "install-desktop-entry: $entry does not start the game in this folder; it and the icons are left as they are" >&2
    exit 0
  fi
  for icon in "$here"/icons/hicolor/*/apps/whirlwind.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    installed="$data/icons/hicolor/$size/apps/whirlwind.png"
    if [ -f "$installed" ] && cmp -s "$icon" "$installed"; then
      rm -f "$installed"
    fi
  done
  echo "Whirlwind is out of the application menu."
  exit 0
fi

for icon in "$here"/icons/hicolor/*/apps/whirlwind.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/whirlwind.png"
done

mkdir -p "$data/applications"
sed -e "s|^Exec=.*|$(printf '%s' "$exec_line" | sed 's/[|&\\]/\\&/g')|" "$here/whirlwind.desktop" > "$entry.tmp"
mv -f "$entry.tmp" "$entry"
# Menus notice a new entry by themselves; an icon cache, where this user has one, must be told.
if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
fi
echo "Whirlwind is in the application menu ($entry)."
