#!/bin/sh
# Adds Pip Tumble to your desktop's application menu (for your user only): the menu entry points at
# the game in this folder, so run this again if you move the folder. Remove it with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/pip-tumble.desktop
icon=$data/icons/hicolor/256x256/apps/pip-tumble.png
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Pip Tumble is no longer in the menu."
  exit 0
fi
# Both paths go into the menu entry as they stand: characters that a menu entry or this script's own
# editing would read as something else are refused rather than mangled.
plain_path() {
  case $1 in
    *[\"\`\$\\\|\&]*|*"
"*)
      echo "The path $1 holds a character a menu entry cannot carry (\" \` \$ \\ | & or a line break); move the folder and run this again." >&2
      exit 1;;
  esac
}
plain_path "$here"
plain_path "$data"
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/pip-tumble.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/PipTumble.Desktop\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/pip-tumble.desktop" > "$entry"
chmod +x "$here/PipTumble.Desktop"
echo "Pip Tumble is in the menu: $entry"
