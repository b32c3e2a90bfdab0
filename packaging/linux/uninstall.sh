#!/bin/sh
# Removes what install.sh put under ~/.local, and nothing else: the files and folders listed in
# ~/.local/lib/candyworks/installed-files (a folder only when it is empty). An install cut short
# before it could start that list leaves only the program folder, which is then removed if it holds
# nothing but what install.sh puts there. Your progress (~/.local/share/CandyWorks: the save, the
# settings, screenshots) is never removed.
set -eu

quiet=false
[ "${1:-}" = "--quiet" ] && quiet=true

if [ -z "${HOME:-}" ]; then
  echo "uninstall.sh: HOME is not set" >&2
  exit 1
fi

lib=$HOME/.local/lib/candyworks
manifest=$lib/installed-files
if [ ! -f "$manifest" ]; then
  if [ ! -d "$lib" ]; then
    echo "uninstall.sh: CandyWorks is not installed for this user (no $lib)" >&2
    exit 1
  fi
  # No list: the install stopped right after making the folder. Only what install.sh puts there.
  for entry in "$lib"/* "$lib"/.[!.]*; do
    [ -e "$entry" ] || [ -L "$entry" ] || continue
    case ${entry##*/} in
      candyworks | uninstall.sh | README.txt | licenses | game) ;;
      *)
        echo "uninstall.sh: $lib holds $entry, which install.sh does not put there; nothing was removed" >&2
        exit 1
        ;;
    esac
  done
  rm -rf "$lib"
  rmdir "$HOME/.local/lib" 2>/dev/null || true
  $quiet || echo "CandyWorks is removed (an install that had been cut short)."
  exit 0
fi

data_home=${XDG_DATA_HOME:-}
case $data_home in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac

# Only paths under the home folder, and never the game's data folder (either place it can be).
allowed() {
  case $1 in
    */../* | */..) return 1 ;;
    "$HOME"/*) ;;
    *) return 1 ;;
  esac
  case $1 in
    "$data_home/CandyWorks" | "$data_home/CandyWorks/"* | "$HOME/.local/share/CandyWorks" | "$HOME/.local/share/CandyWorks/"*) return 1 ;;
  esac
  return 0
}

# The list is read whole first: it is one of the files removed.
entries=$(cat "$manifest")

# Files and links first, then folders innermost first (the list has them outermost first).
printf '%s\n' "$entries" | while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  allowed "$path" || continue
  case $kind in
    f) rm -f "$path" ;;
    # The command link only while it is still the game's.
    l) case $(readlink "$path" 2>/dev/null || true) in "$lib"/*) rm -f "$path" ;; esac ;;
  esac
done

printf '%s\n' "$entries" | sed -n 's/^d //p' | awk '{ lines[NR] = $0 } END { for (i = NR; i > 0; i--) print lines[i] }' |
  while IFS= read -r dir; do
    [ -n "$dir" ] || continue
    allowed "$dir" || continue
    rmdir "$dir" 2>/dev/null || true
  done

$quiet || echo "CandyWorks is removed. Your progress stays in $data_home/CandyWorks in case you come back."
