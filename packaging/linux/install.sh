#!/bin/sh
# Installs CandyWorks for the current user, without root:
#   the program         ~/.local/lib/candyworks/
#   a command           ~/.local/bin/candyworks (a link; skipped if that name is taken)
#   the menu entry      ~/.local/share/applications/candyworks.desktop
#   the icons           ~/.local/share/icons/hicolor/<size>/apps/candyworks.png
# ($XDG_DATA_HOME replaces ~/.local/share when it is set.) Every file and folder it makes is listed
# in ~/.local/lib/candyworks/installed-files, and uninstall.sh removes exactly those. Your progress
# (~/.local/share/CandyWorks) is never touched by either.
set -eu

src=$(dirname "$(readlink -f "$0")")
if [ -z "${HOME:-}" ]; then
  echo "install.sh: HOME is not set" >&2
  exit 1
fi

data_home=${XDG_DATA_HOME:-}
case $data_home in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac
lib=$HOME/.local/lib/candyworks
bin=$HOME/.local/bin
apps=$data_home/applications
icons=$data_home/icons/hicolor
manifest=$lib/installed-files

# An earlier install is removed first, so a new version replaces it cleanly.
if [ -f "$manifest" ]; then
  sh "$src/uninstall.sh" --quiet
fi

list=$(mktemp)
trap 'rm -f "$list"' EXIT

# Makes folder $1 and every missing parent, noting each one made (outermost first).
make_dir() {
  if [ ! -d "$1" ]; then
    make_dir "$(dirname "$1")"
    mkdir "$1"
    printf 'd %s\n' "$1" >>"$list"
  fi
}

# Copies file $1 to $2, noting it.
put() {
  make_dir "$(dirname "$2")"
  cp "$1" "$2"
  printf 'f %s\n' "$2" >>"$list"
}

make_dir "$lib"
( cd "$src" && find candyworks uninstall.sh README.txt licenses game -type d ) | while IFS= read -r d; do
  make_dir "$lib/$d"
done
( cd "$src" && find candyworks uninstall.sh README.txt licenses game -type f ) | while IFS= read -r f; do
  put "$src/$f" "$lib/$f"
done
chmod 755 "$lib/candyworks" "$lib/uninstall.sh" "$lib/game/CandyWorks"

# The menu entry starts the installed launcher by its full path (~/.local/bin need not be on PATH).
make_dir "$apps"
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$lib/candyworks" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$src/candyworks.desktop" >"$apps/candyworks.desktop"
printf 'f %s\n' "$apps/candyworks.desktop" >>"$list"

for png in "$src"/icons/hicolor/*/apps/candyworks.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  put "$png" "$icons/$size/apps/candyworks.png"
done

command_note="run it from the menu or with $lib/candyworks"
if [ ! -e "$bin/candyworks" ] && [ ! -L "$bin/candyworks" ]; then
  make_dir "$bin"
  ln -s "$lib/candyworks" "$bin/candyworks"
  printf 'l %s\n' "$bin/candyworks" >>"$list"
  command_note="run it from the menu or with 'candyworks'"
fi

printf 'f %s\n' "$manifest" >>"$list"
cp "$list" "$manifest"

version=$("$lib/candyworks" --version 2>/dev/null || echo CandyWorks)
echo "$version is installed: $command_note."
echo "To remove it: $lib/uninstall.sh (your progress in $data_home/CandyWorks stays)."
