#!/bin/sh
# Removes what install.sh put under ~/.local, and nothing else: the files and folders listed in
# ~/.local/lib/candyworks/installed-files (a folder only when it is empty). Your progress
# (~/.local/share/CandyWorks: the save, the settings, screenshots) is never removed.
set -eu

quiet=false
[ "${1:-}" = "--quiet" ] && quiet=true

if [ -z "${HOME:-}" ]; then
  echo "uninstall.sh: HOME is not set" >&2
  exit 1
fi

manifest=$HOME/.local/lib/candyworks/installed-files
if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: CandyWorks is not installed for this user (no $manifest)" >&2
  exit 1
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
    f | l) rm -f "$path" ;;
  esac
done

printf '%s\n' "$entries" | sed -n 's/^d //p' | awk '{ lines[NR] = $0 } END { for (i = NR; i > 0; i--) print lines[i] }' |
  while IFS= read -r dir; do
    [ -n "$dir" ] || continue
    allowed "$dir" || continue
    rmdir "$dir" 2>/dev/null || true
  done

$quiet || echo "CandyWorks is removed. Your progress stays in $data_home/CandyWorks in case you come back."
