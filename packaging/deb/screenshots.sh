#!/usr/bin/env bash
# Makes the pictures the AppStream metadata names (packaging/deb/screenshots.txt), with the game itself,
# without a display, at 1920 x 1080: the folder they go in is what the game's site serves under
# https://piptumble.example/screenshots/VERSION/.
#
#   packaging/deb/screenshots.sh GAME FOLDER
#
# GAME is the command to run (the installed pip-tumble, or a published PipTumble.Desktop).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
game=${1:?usage: $0 GAME FOLDER}
folder=${2:?usage: $0 GAME FOLDER}
mkdir -p "$folder"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A board where a two dropped in the middle sets off a chain of four merges (twos, threes, fours and
# fives around the middle tile), and seed 5 offers that two first. The pointer's path: PLAY, past the
# first game's help card, then the piece carried up to the middle tile and let go.
board=16314/41361/22055/61416/36401
{
  printf '100 enter\n110 enter\n160 enter\n250 down 959 974\n'
  for i in $(seq 1 12); do echo "$((250 + i * 2)) move 959 $((974 - i * 44))"; done
  printf '300 move 959 446\n320 up 959 446\n'
} > "$work/drop.txt"

run() { ALSOFT_DRIVERS=null "$game" --offscreen --size 1920x1080 --data-dir "$work/data-$1" "${@:2}" >"$work/$1.log" 2>&1 \
  || { cat "$work/$1.log"; echo "screenshots: the game did not make $1.png" >&2; exit 1; }; }

while IFS='|' read -r name _; do
  [ -n "$name" ] || continue
  case $name in
    menu) run menu --frames 150 --screenshot "$folder/menu.png";;
    # Carried over the middle tile: the dice that would merge are ringed, the chain's end named.
    preview) run preview --board "$board" --seed 5 --replay "$work/drop.txt" --frames 310 --screenshot "$folder/preview.png";;
    # The fourth merge of the chain, with its points and its callout.
    chain) run chain --board "$board" --seed 5 --replay "$work/drop.txt" --frames 470 --screenshot "$folder/chain.png";;
    *) echo "screenshots: no way to make '$name' (packaging/deb/screenshots.txt)" >&2; exit 1;;
  esac
  [ -s "$folder/$name.png" ] || { echo "screenshots: $name.png is missing" >&2; exit 1; }
done < "$here/screenshots.txt"
echo "screenshots: $(ls "$folder" | tr '\n' ' ')in $folder"
