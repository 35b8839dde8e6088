#!/bin/sh
# Puts Velotra in the desktop's menu: a desktop entry that starts the game from this folder, and its icon,
# under the XDG data folder ($XDG_DATA_HOME, or ~/.local/share). The game itself stays where it was
# unpacked (it may be read-only); `./install.sh --remove` takes the entry and the icon out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in
  /*) ;;
  *) [ -n "${HOME:-}" ] || { echo "install.sh: HOME is unset and XDG_DATA_HOME is not an absolute path" >&2; exit 1; }
     data="$HOME/.local/share" ;;
esac
entry="$data/applications/velotra.desktop"
icon="$data/icons/hicolor/scalable/apps/velotra.svg"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed $entry and $icon"
  exit 0
fi

# The Exec line quotes the program's path by the desktop entry rules: in double quotes, with " ` $ and \
# escaped for the quoting and the backslashes escaped again for the string, and % doubled.
quoted=$(printf '%s' "$here/velotra" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/velotra.svg" "$icon"
{
  grep -v '^Exec=' "$here/velotra.desktop"
  printf 'Exec="%s"\n' "$quoted"
} > "$entry.new"
mv "$entry.new" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Installed $entry and $icon"
