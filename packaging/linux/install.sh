#!/bin/sh
# Installs CandyWorks for the current user, without root:
#   the program         ~/.local/lib/candyworks/
#   a command           ~/.local/bin/candyworks (a link; skipped if that name is taken)
#   the menu entry      ~/.local/share/applications/candyworks.desktop
#   the icons           ~/.local/share/icons/hicolor/<size>/apps/candyworks.png
# ($XDG_DATA_HOME replaces ~/.local/share when it is set.) A file already there that this game did
# not put there is left as it is (and not installed). Every file and folder it makes is listed in
# ~/.local/lib/candyworks/installed-files as it is made, so uninstall.sh removes exactly those, even
# after an install that was cut short. Your progress (~/.local/share/CandyWorks) is never touched.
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

case $lib in
  *'
'*)
    echo "install.sh: the home folder's name holds a line break; a menu entry cannot name it" >&2
    exit 1
    ;;
esac

# An earlier install (or one cut short) is removed first, so a new version replaces it cleanly.
if [ -e "$lib" ]; then
  sh "$src/uninstall.sh" --quiet
fi

# The folders made before the list can exist (the program folder and its missing parents).
early=$(mktemp)
trap 'rm -f "$early"' EXIT
list=$early

# Makes folder $1 and every missing parent, noting each one made (outermost first).
make_dir() {
  if [ ! -d "$1" ]; then
    make_dir "$(dirname "$1")"
    printf 'd %s\n' "$1" >>"$list"
    mkdir "$1"
  fi
}

make_dir "$lib"
# From here on every entry is noted in the list before it is made.
cat "$early" >"$manifest"
list=$manifest
printf 'f %s\n' "$manifest" >>"$list"

skipped=
# Copies file $1 to $2 and notes it, unless something that is not the game's is already at $2.
put() {
  if [ -e "$2" ] || [ -L "$2" ]; then
    skipped="$skipped
  $2"
    return 0
  fi
  make_dir "$(dirname "$2")"
  printf 'f %s\n' "$2" >>"$list"
  cp "$1" "$2"
}

( cd "$src" && find candyworks uninstall.sh README.txt licenses game -type d ) | while IFS= read -r d; do
  make_dir "$lib/$d"
done
( cd "$src" && find candyworks uninstall.sh README.txt licenses game -type f ) | while IFS= read -r f; do
  put "$src/$f" "$lib/$f"
done
chmod 755 "$lib/candyworks" "$lib/uninstall.sh" "$lib/game/CandyWorks"

# The menu entry starts the installed launcher by its full path (~/.local/bin need not be on PATH),
# quoted as desktop entries want it: \ " ` $ escaped inside the quotes, and each \ once more for the
# file's own escapes; % doubled.
exec_path=$(printf '%s' "$lib/candyworks" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
entry=$(mktemp)
trap 'rm -f "$early" "$entry"' EXIT
cat >"$entry" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.4
Name=CandyWorks
GenericName=Candy-making puzzle
Comment=Make candy in a little workshop: pick the pieces, roll the candy, cut it
Exec="$exec_path"
Icon=candyworks
Terminal=false
Categories=Game;LogicGame;
Keywords=candy;puzzle;sweets;
StartupWMClass=CandyWorks @VERSION@
ENTRY
put "$entry" "$apps/candyworks.desktop"

for png in "$src"/icons/hicolor/*/apps/candyworks.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  put "$png" "$icons/$size/apps/candyworks.png"
done

command_note="run it from the menu or with $lib/candyworks"
if [ ! -e "$bin/candyworks" ] && [ ! -L "$bin/candyworks" ]; then
  make_dir "$bin"
  printf 'l %s\n' "$bin/candyworks" >>"$list"
  ln -s "$lib/candyworks" "$bin/candyworks"
  case :${PATH:-}: in
    *:"$bin":* | *:"$bin/":*) command_note="run it from the menu or with 'candyworks'" ;;
    *) command_note="run it from the menu or with $bin/candyworks ($bin is not on your PATH)" ;;
  esac
else
  skipped="$skipped
  $bin/candyworks"
fi

version=$("$lib/candyworks" --version 2>/dev/null || echo CandyWorks)
echo "$version is installed: $command_note."
if [ -n "$skipped" ]; then
  echo "Left as they were (already there, not the game's):$skipped"
fi
echo "To remove it: $lib/uninstall.sh (your progress in $data_home/CandyWorks stays)."
