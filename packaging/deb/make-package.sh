#!/usr/bin/env bash
# Makes the Debian package of the game, pip-tumble_VERSION_amd64.deb, from the native player's build.
#
#   packaging/deb/make-package.sh [--from PUBLISHED_FOLDER] [--out FOLDER]
#
# Without --from it publishes the native build first (as the README's "A build to hand to a player"
# does); .ci/run hands it the folder .ci/native-build has published already. The package goes into
# FOLDER (default artifacts/package). Needs dpkg-dev (dpkg-shlibdeps) and help2man; the version is
# the desktop project file's.
set -euo pipefail
cd "$(dirname "$0")/../.."
here=packaging/deb
project=src/PipTumble.Desktop
from="" out=artifacts/package
while [ $# -gt 0 ]; do
  case $1 in
    --from) from=${2:?--from needs the published folder}; shift 2;;
    --out) out=${2:?--out needs a folder}; shift 2;;
    *) echo "usage: $0 [--from PUBLISHED_FOLDER] [--out FOLDER]" >&2; exit 2;;
  esac
done
for tool in dpkg-deb dpkg-shlibdeps help2man; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing (Debian packages dpkg-dev and help2man)" >&2; exit 1; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild "$project" -getProperty:Version)
case $version in
  ''|*[!0-9A-Za-z.+~-]*) echo "package: the project file's version '$version' is not one a package can carry" >&2; exit 1;;
esac
# The release's date: the day of the commit that built it (the same day on every machine), or today
# outside a repository. SOURCE_DATE_EPOCH, when set, wins, as in every reproducible build.
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
export SOURCE_DATE_EPOCH=$epoch
day=$(date -u -d "@$epoch" +%Y-%m-%d)
id=example.piptumble.PipTumble

mkdir -p "$out"
out=$(cd "$out" && pwd)
if [ -z "$from" ]; then
  from=$out/published
  echo "package: publishing the native build into $from"
  rm -rf "$from"
  dotnet publish "$project" -c Release -r linux-x64 -o "$from" >"$out/publish.log" 2>&1 \
    || { tail -n 30 "$out/publish.log"; echo "package: the publish failed" >&2; exit 1; }
fi
exe=$from/PipTumble.Desktop
[ -x "$exe" ] && head -c 4 "$exe" | grep -q ELF || { echo "package: $from holds no native program" >&2; exit 1; }
built=$("$exe" --version | head -n 1)
[ "$built" = "PipTumble.Desktop $version" ] || { echo "package: $from is version '$built', the project file says $version: publish again" >&2; exit 1; }

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root=$stage/root
lib=$root/usr/lib/pip-tumble
doc=$root/usr/share/doc/pip-tumble
mkdir -p "$lib/Content/Fonts" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/man/man6" "$doc" "$root/DEBIAN"

# The program and what it loads beside itself: SDL, bundled with MonoGame, and the fonts. Not the
# debugging symbols. The system's OpenAL (libopenal1) stands in for MonoGame's own copy, under the
# name MonoGame looks for beside the program, and Debian's Comfortaa (fonts-comfortaa, the same
# files) for the fonts in the build. A game's command is in /usr/games, as Debian's rules ask.
install -m 0755 "$exe" "$lib/PipTumble.Desktop"
install -m 0644 "$from/libSDL2-2.0.so.0" "$lib/"
objcopy --remove-section=.comment --remove-section=.note "$lib/PipTumble.Desktop"
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/libSDL2-2.0.so.0"
ln -s ../x86_64-linux-gnu/libopenal.so.1 "$lib/libopenal.so"
for font in "$from"/Content/Fonts/*.ttf; do
  ln -s "../../../../share/fonts/truetype/comfortaa/$(basename "$font")" "$lib/Content/Fonts/"
done
ln -s ../lib/pip-tumble/PipTumble.Desktop "$root/usr/games/pip-tumble"

sed -e 's|^Exec=.*|Exec=/usr/games/pip-tumble|' "$project/Icon/pip-tumble.desktop" > "$root/usr/share/applications/pip-tumble.desktop"
chmod 0644 "$root/usr/share/applications/pip-tumble.desktop"
for icon in "$project"/Icon/hicolor/*/apps/pip-tumble.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  install -D -m 0644 "$icon" "$root/usr/share/icons/hicolor/$size/apps/pip-tumble.png"
done

# The screenshots' addresses: the game's site keeps the pictures of each version under its own
# folder (.ci/package makes them, packaging/deb/screenshots.sh).
shots=""
while IFS='|' read -r name caption; do
  [ -n "$name" ] || continue
  kind=""; [ -z "$shots" ] && kind=' type="default"'
  shots+="    <screenshot$kind>
      <caption>$caption</caption>
      <image type=\"source\" width=\"1920\" height=\"1080\">https://piptumble.example/screenshots/$version/$name.png</image>
    </screenshot>
"
done < "$here/screenshots.txt"
sed -e "s|@ID@|$id|g" -e "s|@VERSION@|$version|g" -e "s|@DATE@|$day|g" "$here/metainfo.xml" \
  | awk -v shots="${shots%$'\n'}" '{ if ($0 == "@SCREENSHOTS@") print shots; else print }' \
  > "$root/usr/share/metainfo/$id.metainfo.xml"
chmod 0644 "$root/usr/share/metainfo/$id.metainfo.xml"

# The manual page, from the program's own --help and --version, run by the name players type.
help2man --no-info --section 6 --include "$here/manual.h2m" --version-string "$version" \
  --output "$stage/pip-tumble.6" "$root/usr/games/pip-tumble"
gzip -9n -c "$stage/pip-tumble.6" > "$root/usr/share/man/man6/pip-tumble.6.gz"

# The copyright file, with the licence texts the bundled libraries ship in their NuGet packages.
nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
assets=$project/obj/project.assets.json
package_dir() { # the folder of a package at the version the game's build uses
  local v; v=$(grep -o "\"$1/[^\"]*\"" "$assets" | head -n 1 | tr -d '"' | cut -d/ -f2)
  local d; d=$nuget/$(tr '[:upper:]' '[:lower:]' <<<"$1")/$v
  [ -n "$v" ] && [ -d "$d" ] || { echo "package: no $1 in $nuget (restore the desktop project first)" >&2; exit 1; }
  echo "$d"
}
# A licence's text as the copyright file holds one: its holders' lines and title left to the Files
# paragraphs, each line indented, an empty line a dot.
indent() {
  sed -e 's/\r$//' -e '1s/^\xEF\xBB\xBF//' -e 's/[[:space:]]*$//' "$1" \
    | awk '/^Copyright/ || /^MIT License$/ { next } /^$/ { if (started) blanks++; next }
           { while (blanks > 0) { print ""; blanks-- } started = 1; print }' \
    | sed -e 's/^$/./' -e 's/^/ /'
}
zlib_text=$(indent "$(package_dir MonoGame.Library.SDL)/LICENSE.txt")
mit_text=$(indent "$(package_dir NVorbis)/LICENSE")
awk -v zlib="$zlib_text" -v mit="$mit_text" '$0 == "@ZLIB_TEXT@" { print zlib; next } $0 == "@MIT_TEXT@" { print mit; next } { print }' \
  "$here/copyright" > "$doc/copyright"
printf 'pip-tumble (%s) stable; urgency=medium\n\n  * Pip Tumble %s.\n\n -- The Pip Tumble developers <developers@piptumble.example>  %s\n' \
  "$version" "$version" "$(date -u -R -d "@$epoch")" | gzip -9n > "$doc/changelog.gz"
chmod 0644 "$doc/copyright" "$doc/changelog.gz"

# What the program and SDL link against, as dpkg-shlibdeps finds it, and what they load at run time
# by name: OpenGL, OpenAL, the X libraries SDL cannot do without, OpenSSL for the online board; and
# the fonts.
mkdir -p "$stage/debian"
printf 'Source: pip-tumble\n\nPackage: pip-tumble\nArchitecture: amd64\n' > "$stage/debian/control"
linked=$(cd "$stage" && dpkg-shlibdeps -O --ignore-missing-info root/usr/lib/pip-tumble/PipTumble.Desktop root/usr/lib/pip-tumble/libSDL2-2.0.so.0 2>/dev/null \
  | sed -n 's/^shlibs:Depends=//p')
depends="${linked:-libc6}, libgl1, libopenal1, libx11-6, libxext6, libssl3 | libssl3t64, fonts-comfortaa (>= 3.001)"
size=$(du -sk --apparent-size "$root/usr" | cut -f1)
sed -e "s#@VERSION@#$version#" -e "s#@DEPENDS@#$depends#" -e "s#@INSTALLED_SIZE@#$size#" "$here/control" > "$root/DEBIAN/control"
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

# Every file dated as the release, so two builds of one commit make the same package.
find "$root" -exec touch --no-dereference -d "@$epoch" {} +
deb=$out/pip-tumble_${version}_amd64.deb
rm -f "$out"/pip-tumble_*.deb
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "package: $deb ($(du -k "$deb" | cut -f1) KiB; depends on $depends)"
