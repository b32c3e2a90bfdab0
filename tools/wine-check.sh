#!/usr/bin/env bash
# Runs the Windows download under Wine 10, as a Windows player would start it, and checks that:
#   - CandyWorks.exe --version prints the version;
#   - --headless --autoplay --levels 12 --trace plays all twelve levels (rc 0), with the same trace
#     as the Linux download's but for the coin rewards, which are drawn at random;
#   - a window draws the first level as the Linux program does (a screenshot, compared with one
#     the Linux download takes in the same language);
#   - on a Chinese system the window is in Chinese, as the Linux program is with a zh_CN locale;
#   - Esc in the window saves under the local application-data folder (%LOCALAPPDATA%\CandyWorks);
#   - all of it from a folder whose name is not ASCII.
# Wine 10 comes from a Debian 13 root made with debootstrap and kept in a cache folder outside the
# clone (CANDYWORKS_WINE_ROOT, by default ~/.cache/candyworks-wine/root), so only the first run
# downloads it; Debian 12's Wine 8 cannot start a .NET 10 single-file program at all. Needs root
# (debootstrap, chroot, mounts), an X display (DISPLAY; .ci/run runs it under Xvfb), xdotool, and
# the packages built by tools/package.sh in artifacts/.
#
#   tools/wine-check.sh                 checks artifacts/candyworks-<version>-win-x64.zip
#   tools/wine-check.sh --prepare-only  only builds (or checks) the cached root
#
# Where debootstrap cannot run (not root, no debootstrap, no chroot), it says why and exits 0: the
# check is skipped, not passed.
set -euo pipefail

cd "$(dirname "$0")/.."
repo=$PWD
prepare_only=false
[[ ${1:-} == --prepare-only ]] && prepare_only=true

cache=${CANDYWORKS_WINE_ROOT:-${XDG_CACHE_HOME:-${HOME:-/var/cache}/.cache}/candyworks-wine/root}
ready=$cache/.candyworks-ready
# Wine and what it loads to draw with OpenGL in an X window (Mesa's software renderer), no
# recommends, and a Chinese locale (Wine takes a Windows user's display language from it). The
# stamp names the list, so a changed list builds the root again.
packages=(wine wine64 libgl1-mesa-dri libgl1 libegl1 libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6
  libxcursor1 libxinerama1 libxrender1 libxfixes3 libxcomposite1 libxxf86vm1 libasound2t64 locales)
chinese=zh_CN.UTF-8
stamp="trixie ${packages[*]} $chinese"

skip() {
  echo "wine-check: SKIPPED: $1" >&2
  exit 0
}
fail() {
  echo "wine-check: FAILED: $1" >&2
  exit 1
}

[[ $(id -u) -eq 0 ]] || skip "debootstrap and chroot need root; the Windows download was not run"
command -v debootstrap >/dev/null || skip "debootstrap is not installed (apt-get install debootstrap); the Windows download was not run"

mounted=()
unmount_all() {
  local m i
  for ((i = ${#mounted[@]} - 1; i >= 0; i--)); do
    m=${mounted[i]}
    umount -R "$m" 2>/dev/null || umount -l "$m" 2>/dev/null || true
  done
  mounted=()
}
trap unmount_all EXIT

bind() { # host path, path inside the root
  mkdir -p "$2"
  mount --rbind "$1" "$2"
  mount --make-rslave "$2"
  mounted+=("$2")
}

mount_system() { # root
  bind /proc "$1/proc"
  bind /sys "$1/sys"
  bind /dev "$1/dev"
}

prepare() {
  if [[ -f $ready && $(cat "$ready") == "$stamp" ]]; then
    echo "wine-check: using the Wine root in $cache"
    return
  fi
  local partial=$cache.partial started=$SECONDS
  echo "wine-check: building a Debian 13 root with Wine in $cache (once; a few minutes)"
  rm -rf "$partial"
  mkdir -p "$(dirname "$cache")"
  if ! debootstrap --variant=minbase trixie "$partial" >"$partial.log" 2>&1; then
    # A machine where it cannot run at all (no network to the archive, no chroot) is a skip;
    # the log says which.
    tail -n 5 "$partial.log" >&2
    rm -rf "$partial"
    skip "debootstrap could not make a Debian 13 root (log above); the Windows download was not run"
  fi
  mount_system "$partial"
  chroot "$partial" /usr/bin/env DEBIAN_FRONTEND=noninteractive apt-get -q update >>"$partial.log" 2>&1 ||
    { tail -n 20 "$partial.log" >&2; fail "apt-get update inside the root failed"; }
  chroot "$partial" /usr/bin/env DEBIAN_FRONTEND=noninteractive apt-get install -q -y --no-install-recommends "${packages[@]}" >>"$partial.log" 2>&1 ||
    { tail -n 20 "$partial.log" >&2; fail "installing Wine inside the root failed"; }
  chroot "$partial" /bin/sh -c "echo '$chinese UTF-8' >/etc/locale.gen && locale-gen" >>"$partial.log" 2>&1 ||
    { tail -n 20 "$partial.log" >&2; fail "making the $chinese locale inside the root failed"; }
  chroot "$partial" apt-get clean
  unmount_all
  rm -rf "$cache"
  mv "$partial" "$cache"
  mv "$partial.log" "$cache.log"
  printf '%s\n' "$stamp" >"$ready"
  echo "wine-check: the root took $((SECONDS - started)) s"
}

prepare
$prepare_only && exit 0

[[ -n ${DISPLAY:-} ]] || fail "no X display (DISPLAY is not set); run under xvfb-run -a (.ci/run does)"
command -v xdotool >/dev/null || fail "xdotool is missing (apt-get install xdotool)"
command -v unzip >/dev/null || command -v python3 >/dev/null || fail "neither unzip nor python3 is there to unpack the zip"

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)
zip=$repo/artifacts/candyworks-$version-win-x64.zip
tarball=$repo/artifacts/candyworks-$version-linux-x64.tar.gz
[[ -f $zip ]] || fail "$zip is missing: run tools/package.sh"
[[ -f $tarball ]] || fail "$tarball is missing (the window is compared with the Linux download's): run tools/package.sh"

started=$SECONDS
# The run's own folder inside the root, removed at the end; the game sits under a non-ASCII name.
work=$cache/tmp/candyworks-check
rm -rf "$work"
mkdir -p "$work"
cleanup() {
  unmount_all
  rm -rf "$work"
}
trap cleanup EXIT
games="$work/Spiele – 游戏"
mkdir -p "$games"
if command -v unzip >/dev/null; then
  unzip -q "$zip" -d "$games"
else
  python3 -m zipfile -e "$zip" "$games"
fi
inside_games=${games#"$cache"}
exe_dir="$inside_games/candyworks-$version-win-x64"

mount_system "$cache"
# The X server's socket (Xvfb's), so Wine's windows open on the same display.
if [[ -d /tmp/.X11-unix ]]; then
  bind /tmp/.X11-unix "$cache/tmp/.X11-unix"
fi
xauth_inside=
if [[ -n ${XAUTHORITY:-} && -f $XAUTHORITY ]]; then
  cp "$XAUTHORITY" "$work/Xauthority"
  xauth_inside=/tmp/candyworks-check/Xauthority
fi

# Runs a command inside the root as a Windows player's session: its own Wine prefix, an English
# system (C.UTF-8, the locale every glibc has: Wine gives Windows programs en-US for it), or the
# locale in $system_locale.
system_locale=C.UTF-8
in_root() {
  chroot "$cache" /usr/bin/env -i PATH=/usr/bin:/bin HOME=/tmp/candyworks-check/home \
    WINEPREFIX=/tmp/candyworks-check/prefix WINEDEBUG=-all WINEDLLOVERRIDES=winemenubuilder.exe=d \
    LANG="$system_locale" DISPLAY="$DISPLAY" ${xauth_inside:+XAUTHORITY=$xauth_inside} \
    LIBGL_ALWAYS_SOFTWARE=1 "$@"
}
wine_exe() { # args of CandyWorks.exe; runs it from its folder as Explorer would
  in_root /bin/sh -c 'cd "$0" && exec wine CandyWorks.exe "$@"' "$exe_dir" "$@"
}

mkdir -p "$work/home"
echo "wine-check: starting Wine (a new prefix)"
in_root wineboot --init >"$work/wineboot.log" 2>&1 || { cat "$work/wineboot.log" >&2; fail "wineboot could not make a Wine prefix"; }
in_root wineserver -w || true
wine_version=$(in_root wine --version)
echo "wine-check: $wine_version"

# 1. The version.
out=$(wine_exe --version 2>"$work/err.txt" | tr -d '\r') || { cat "$work/err.txt" >&2; fail "CandyWorks.exe --version failed"; }
[[ $out == "CandyWorks $version" ]] || fail "CandyWorks.exe --version printed '$out', not 'CandyWorks $version'"
echo "wine-check: --version: $out"

# 2. Twelve levels without a window.
if ! wine_exe --headless --autoplay --levels 12 --trace >"$work/trace.txt" 2>"$work/err.txt"; then
  tail -n 20 "$work/err.txt" >&2
  fail "--headless --autoplay --levels 12 did not end with rc 0"
fi
ends=$(tr -d '\r' <"$work/trace.txt" | grep -c ' state GameEnd$' || true)
[[ $ends -eq 12 ]] || fail "--headless --autoplay --levels 12 ended $ends levels, not 12"

# The same levels as the Linux download plays them: every state, scene, sound and effect at the same
# game time up to the twelfth level's end (the coin rewards are drawn at random: the coin lines are
# left out and the result card's amount is masked).
twelve() { grep -v ' coins ' | sed -E 's/ coins=[0-9]+$/ coins=N/' | awk '{ print } / state GameEnd$/ && ++n == 12 { exit }'; }
linux_dir=$(mktemp -d)
trap 'cleanup; rm -rf "$linux_dir"' EXIT
tar -xzf "$tarball" -C "$linux_dir"
linux_game=$linux_dir/candyworks-$version-linux-x64/candyworks
mkdir -p "$repo/artifacts/wine-check"
LANG=C.UTF-8 HOME="$linux_dir/home" "$linux_game" --headless --autoplay --levels 12 --trace >"$linux_dir/trace.txt" 2>/dev/null ||
  fail "the Linux download could not play the twelve levels to compare with"
twelve <"$linux_dir/trace.txt" >"$repo/artifacts/wine-check/linux-trace.txt"
tr -d '\r' <"$work/trace.txt" | twelve >"$repo/artifacts/wine-check/wine-trace.txt" || true
cmp -s "$repo/artifacts/wine-check/linux-trace.txt" "$repo/artifacts/wine-check/wine-trace.txt" ||
  fail "the twelve levels under Wine do not trace as on Linux (artifacts/wine-check/*-trace.txt)"
echo "wine-check: twelve levels played headless, traced as on Linux ($(wc -l <"$work/trace.txt") lines)"

# 3. The window draws what the Linux download draws: the same first-level intro, in English.
rm -rf "$linux_dir/home"
LANG=C.UTF-8 HOME="$linux_dir/home" "$linux_game" --screenshot "$linux_dir/linux.png" --at 0.8 >/dev/null 2>&1 ||
  fail "the Linux download could not take the screenshot to compare with"
# From a fresh start, as the Linux one: the headless run's progress is put away first.
rm -rf "$work/prefix/drive_c/users/root/AppData/Local/CandyWorks"
wine_exe --screenshot 'C:\intro.png' --at 0.8 >/dev/null 2>"$work/err.txt" ||
  { tail -n 20 "$work/err.txt" >&2; fail "CandyWorks.exe --screenshot failed"; }
shot=$work/prefix/drive_c/intro.png
[[ -f $shot ]] || fail "CandyWorks.exe --screenshot wrote no picture"
# Both pictures stay in artifacts/wine-check/ for a look when they differ.
cp "$linux_dir/linux.png" "$repo/artifacts/wine-check/linux.png"
cp "$shot" "$repo/artifacts/wine-check/wine.png"
cat >"$work/compare.py" <<'PY'
import sys, zlib, struct

def pixels(path):
    data = open(path, 'rb').read()
    assert data[:8] == b'\x89PNG\r\n\x1a\n', path + ' is not a PNG'
    pos, idat, width = 8, b'', 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            width, height, depth, color = struct.unpack('>IIBB', body[:10])
            assert depth == 8 and color in (2, 6), path + ': not 8-bit RGB(A)'
            channels = 3 if color == 2 else 4
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b, c = prev[x], prev[x - channels] if x >= channels else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows

w1, h1, c1, a = pixels(sys.argv[1])
w2, h2, c2, b = pixels(sys.argv[2])
if (w1, h1) != (w2, h2):
    sys.exit(f'sizes differ: Linux {w1}x{h1}, Wine {w2}x{h2}')
differ = 0
for y in range(h1):
    for x in range(w1):
        p, q = a[y][x * c1:x * c1 + 3], b[y][x * c2:x * c2 + 3]
        if max(abs(p[k] - q[k]) for k in range(3)) > 24:
            differ += 1
share = differ / (w1 * h1)
print(f'wine-check: {sys.argv[3]}: {w1}x{h1}, {differ} pixels differ from the Linux one')
# Rounding in two software renderers may differ on an edge here and there, not on a picture.
if share > 0.002:
    sys.exit(f'{differ} of {w1 * h1} pixels differ')
PY
same_picture() { # Linux picture, Wine picture, what it shows
  python3 "$work/compare.py" "$1" "$2" "$3"
}
same_picture "$linux_dir/linux.png" "$shot" "the window under Wine, in English" || fail "the window under Wine does not draw what the Linux program draws (artifacts/wine-check/ has both)"

# 4. The language: a Chinese Windows user gets Chinese, as a zh_CN locale does on Linux (the game
# asks Windows for the display language; the Linux program reads the locale variables).
rm -rf "$linux_dir/home"
LANG=$chinese HOME="$linux_dir/home" "$linux_game" --screenshot "$linux_dir/linux-zh.png" --at 0.8 >/dev/null 2>&1 ||
  fail "the Linux download could not take the Chinese screenshot to compare with"
in_root wineserver -w || true
rm -rf "$work/prefix/drive_c/users/root/AppData/Local/CandyWorks"
system_locale=$chinese
wine_exe --screenshot 'C:\intro-zh.png' --at 0.8 >/dev/null 2>"$work/err.txt" ||
  { tail -n 20 "$work/err.txt" >&2; fail "CandyWorks.exe --screenshot failed on a Chinese system"; }
system_locale=C.UTF-8
in_root wineserver -w || true
cp "$linux_dir/linux-zh.png" "$repo/artifacts/wine-check/linux-zh.png"
cp "$work/prefix/drive_c/intro-zh.png" "$repo/artifacts/wine-check/wine-zh.png"
! same_picture "$linux_dir/linux.png" "$linux_dir/linux-zh.png" "English against Chinese" >/dev/null 2>&1 ||
  fail "the Linux download shows the same picture in English and in Chinese; the language is not seen"
same_picture "$linux_dir/linux-zh.png" "$work/prefix/drive_c/intro-zh.png" "the window under Wine, in Chinese" ||
  fail "on a Chinese system the window under Wine does not draw what the Linux program draws in Chinese (artifacts/wine-check/)"

# 5. Esc in the window saves under %LOCALAPPDATA%\CandyWorks and quits.
rm -rf "$work/prefix/drive_c/users/root/AppData/Local/CandyWorks"
wine_exe --autoplay >/dev/null 2>"$work/err.txt" &
game=$!
window=
for _ in $(seq 1 120); do
  window=$(xdotool search --name '^CandyWorks' 2>/dev/null | head -n 1 || true)
  [[ -n $window ]] && break
  sleep 0.5
done
[[ -n $window ]] || { kill "$game" 2>/dev/null || true; fail "no CandyWorks window appeared under Wine"; }
sleep 6
xdotool windowactivate --sync "$window" 2>/dev/null || xdotool windowfocus "$window" 2>/dev/null || true
sleep 0.5
xdotool key --window "$window" Escape
rc=0
for _ in $(seq 1 60); do
  kill -0 "$game" 2>/dev/null || break
  sleep 0.5
done
if kill -0 "$game" 2>/dev/null; then
  kill "$game" 2>/dev/null || true
  fail "Esc did not close the window under Wine"
fi
wait "$game" || rc=$?
[[ $rc -eq 0 ]] || { tail -n 20 "$work/err.txt" >&2; fail "the window ended with rc $rc after Esc"; }
save=$work/prefix/drive_c/users/root/AppData/Local/CandyWorks/UserData
[[ -f $save ]] || fail "Esc left no save in %LOCALAPPDATA%\\CandyWorks"
grep -q '"leveleId"' "$save" || fail "the save in %LOCALAPPDATA%\\CandyWorks is not a save"
echo "wine-check: Esc saved to %LOCALAPPDATA%\\CandyWorks\\UserData"

in_root wineserver -k 2>/dev/null || true
echo "wine-check: the Windows download works under $wine_version ($((SECONDS - started)) s)"
