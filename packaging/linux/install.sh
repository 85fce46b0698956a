#!/bin/sh
# Installs a published Resonanz folder as a desktop program for the current user:
#   PREFIX/lib/resonanz/                       the program folder (self-contained, no .NET needed)
#   PREFIX/bin/resonanz                        a link to the program
#   PREFIX/share/applications/resonanz.desktop the menu entry
#   PREFIX/share/icons/hicolor/256x256/apps/resonanz.png
# PREFIX is ~/.local unless --prefix says otherwise (e.g. --prefix /usr/local as root).
# The folder is the published one this script lies in (PACKAGE/packaging/), else
# artifacts/publish/linux-x64 of the repository, else the one named last on the command line.
# --uninstall removes what an earlier install put there.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix="$HOME/.local"
uninstall=0
src=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix=$2; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    *) src=$1; shift ;;
  esac
done
lib="$prefix/lib/resonanz"
bin="$prefix/bin/resonanz"
desktop="$prefix/share/applications/resonanz.desktop"
icon="$prefix/share/icons/hicolor/256x256/apps/resonanz.png"

if [ "$uninstall" = 1 ]; then
  rm -rf "$lib"
  rm -f "$bin" "$desktop" "$icon"
  echo "Resonanz removed from $prefix"
  exit 0
fi

if [ -z "$src" ]; then
  if [ -x "$here/../Resonanz.App" ]; then
    src="$here/.."
  else
    src="$here/../../artifacts/publish/linux-x64"
  fi
fi
if [ ! -x "$src/Resonanz.App" ]; then
  echo "no published program in $src: run dotnet publish src/Resonanz.App -p:PublishProfile=linux-x64 first" >&2
  exit 1
fi

mkdir -p "$lib" "$(dirname "$bin")" "$(dirname "$desktop")" "$(dirname "$icon")"
rm -rf "$lib"
cp -R "$src" "$lib"
ln -sf "$lib/Resonanz.App" "$bin"
cp "$lib/assets/icon/resonanz.png" "$icon"
# The menu entry starts the program by its full path, so it works without PREFIX/bin on PATH.
sed "s|^Exec=.*|Exec=\"$lib/Resonanz.App\"|" "$here/resonanz.desktop" > "$desktop"
chmod 644 "$desktop" "$icon"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "Resonanz installed in $lib (menu entry $desktop)"
