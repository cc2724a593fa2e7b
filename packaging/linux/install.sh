#!/bin/sh
# Installs Zanqor for this user: the game under ~/.local/lib/zanqor, the command ~/.local/bin/zanqor,
# a menu entry and its icon. Run it from the unpacked folder; ./install.sh --remove takes it away.
set -eu
here="$(cd "$(dirname "$0")" && pwd -P)"
prefix="${PREFIX:-$HOME/.local}"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$prefix/lib/zanqor"
bin="$prefix/bin"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"

if [ "${1:-}" = "--remove" ]; then
  rm -rf "$lib"
  rm -f "$bin/zanqor" "$apps/zanqor.desktop" "$icons/zanqor.png"
  echo "Zanqor removed (your save file in $data/zanqor is kept)."
  exit 0
fi

[ -x "$here/zanqor" ] || { echo "install.sh: run me from the unpacked Zanqor folder" >&2; exit 1; }
mkdir -p "$lib" "$bin" "$apps" "$icons"
# A fresh copy each time, so files of an older version do not linger.
rm -rf "$lib.new"
cp -R "$here" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/zanqor" "$bin/zanqor"
cp "$here/zanqor.png" "$icons/zanqor.png"
# The menu entry names the program by its full path: ~/.local/bin need not be on PATH.
# In a quoted Exec argument \ " ` $ take a backslash and % is doubled; the file's own string
# escaping then doubles every backslash again.
escaped="$(printf '%s' "$lib/zanqor" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')"
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$escaped" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/zanqor.desktop" >"$apps/zanqor.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
echo "Zanqor installed: start it from the menu or with $bin/zanqor"
