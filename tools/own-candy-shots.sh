#!/usr/bin/env bash
# Takes the own-candy pictures of docs/screenshots in a real window: the album's last page with three
# kept candies and the maker as it opens (English and Chinese each), and the maker refusing a candy the
# level checks refuse (a design dropped onto the window by XDND, then Play). Needs an X display (xvfb-run), xdotool and python3-xlib;
# run after a build:
#   xvfb-run -a -s "-screen 0 1280x1024x24" tools/own-candy-shots.sh [OUTDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=${1:-$root/docs/screenshots}
game=${CANDYWORKS_DLL:-$root/src/CandyWorks/bin/Debug/net10.0/CandyWorks.dll}
designs=$root/tools/levels/designs
drop=$root/tests/Desktop.Tests/Support/xdnd_drop.py

# one picture: LANG MODE FILE (MODE album, maker or refused)
shot() {
  local lang=$1 mode=$2 file=$3 data pid win X Y WIDTH HEIGHT SCREEN WINDOW
  data=$(mktemp -d)
  # signed in today (the program writes the day in the invariant form): no daily gift over the album
  printf '{"currentVersion":"1.0.0","isFirstLoad":0,"money":130,"skinId":1,"leveleId":1,"UserName":"玩家","unlockSkinList":[1],"timeForTestUse":0,"listSignUpTime":["%s"],"listSkinWatchAdInfo":[],"listSkinUIWatchAdInfo":[]}' \
    "$(date +%m/%d/%Y)" >"$data/UserData"
  if [[ $mode == album ]]; then
    mkdir "$data/Candies"
    cp "$designs/07-strawberry.json" "$data/Candies/strawberry.json"
    cp "$designs/12-clover.json" "$data/Candies/four-leaf clover.json"
    cp "$designs/03-heart.json" "$data/Candies/heart.json"
  fi
  dotnet "$game" --trace --lang "$lang" --data-dir "$data" >"$data/trace.txt" 2>"$data/log.txt" &
  pid=$!
  for _ in $(seq 150); do grep -q "state GameCreat" "$data/trace.txt" && break; sleep 0.2; done
  sleep 1.5
  win=$(xdotool search --pid "$pid" | head -1)
  eval "$(xdotool getwindowgeometry --shell "$win")"
  if [[ $mode == album ]]; then
    # the album, and Left from the first card round to the last page
    xdotool key --window "$win" a sleep 1.5 key --window "$win" Left sleep 1.2
  elif [[ $mode == maker ]]; then
    # the maker as it opens, on its three-layer flower
    xdotool key --window "$win" k sleep 2
  else
    # ten big circles of four bars each: the file reads, but forty bars do not fit the tray
    /usr/bin/python3 - "$data/Crowded.json" <<'PY'
import json, sys
colours = ["#FF4F93", "#FFB0D0", "#FFD23F", "#FF8A1F", "#5B8CFF", "#7ED957", "#C090E6", "#FF6F6F", "#4FD1C5", "#F2B51C"]
layers = [{"name": f"L{i}", "id": i, "outline": "Circle", "size": [2.4, 2.4], "colour": c, "pieces": 4} for i, c in enumerate(colours, 1)]
design = {"scene": "X", "picture": "Crowded", "backdrop": ["#FFC9DC", "#FFE2C4"], "mould": {"colour": "#9FD8F2"}, "layers": layers,
          "decoys": [], "cut": {"rows": [3], "board": "#F7D9A8"}, "reveal": {"lid": "#8FD3F0", "ribbon": "#FF6F9F"}}
open(sys.argv[1], "w").write(json.dumps(design, indent=1))
PY
    /usr/bin/python3 "$drop" "$win" $((X + WIDTH / 2)) $((Y + HEIGHT / 2)) "$data/Crowded.json"
    sleep 2.5
    # Play (its place in a 540 x 960 window, as in MakerWindowTests)
    xdotool mousemove --sync $((X + 83)) $((Y + 847)) sleep 0.2 click 1 sleep 1.5
  fi
  xdotool key --window "$win" F9 sleep 1
  cp "$(ls "$data"/CandyWorks-*.png | tail -1)" "$file"
  kill "$pid"
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
  echo "$file"
}

mkdir -p "$out/album" "$out/maker"
shot en album "$out/album/album-own-en.png"
shot zh album "$out/album/album-own-zh.png"
shot en maker "$out/maker/maker-en.png"
shot zh maker "$out/maker/maker-zh.png"
shot en refused "$out/maker/maker-refused-en.png"
