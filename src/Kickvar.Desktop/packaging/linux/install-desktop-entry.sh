#!/bin/sh
# Adds Kickvar to the desktop's application menu, pointing at this folder: run it once from the unpacked release.
# Remove it again with: rm ~/.local/share/applications/kickvar.desktop
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|@EXEC@|\"$here/Kickvar\"|" -e "s|@ICON@|$here/kickvar.svg|" "$here/kickvar.desktop" > "$apps/kickvar.desktop"
chmod 644 "$apps/kickvar.desktop"
echo "Kickvar added to the application menu ($apps/kickvar.desktop)."
