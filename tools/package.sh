#!/usr/bin/env bash
# Builds what a player downloads, under artifacts/:
#   candyworks-<version>-linux-x64.tar.gz   unpack and run ./candyworks, or ./install.sh
#   candyworks-<version>-win-x64.zip        unpack and run CandyWorks.exe
#   SHA256SUMS
# Each holds the program with the .NET runtime inside (Linux: one native program; Windows:
# self-contained, one executable, trimmed, compiled ahead of time; no culture data), content/, the
# licences of everything shipped and a short README; the same commit gives the same bytes. The
# version is Directory.Build.props' <Version>. Needs the .NET SDK, gcc (or clang) to link the Linux
# program, git (the archives' time is the last commit's; or SOURCE_DATE_EPOCH), tar, gzip, python3
# and zip (or python3 for the zip too); the restore fetches the runtime packs for both systems once.
#
#   tools/package.sh            both packages
#   tools/package.sh linux-x64  one of them (linux-x64 or win-x64)
set -euo pipefail

cd "$(dirname "$0")/.."
root=$PWD
rids=("$@")
((${#rids[@]} > 0)) || rids=(linux-x64 win-x64)

version=$(dotnet msbuild src/CandyWorks/CandyWorks.csproj -getProperty:Version)
out=$root/artifacts
build=$out/build
stage=$out/stage
mkdir -p "$out"

nuget=${NUGET_PACKAGES:-$HOME/.nuget/packages}
package_version() { # the central version of NuGet package $1
  sed -n "s|.*PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*|\1|p" Directory.Packages.props
}

# The same commit gives the same bytes, from any folder, time zone and umask: archive times are the
# last commit's time (or SOURCE_DATE_EPOCH), owners and modes are fixed, files go in in name order,
# and the compilers see the source folder as /_/ (no build path inside a shipped file).
if [[ -n ${SOURCE_DATE_EPOCH:-} ]]; then
  epoch=$SOURCE_DATE_EPOCH
elif ! command -v git >/dev/null; then
  echo "package.sh: git is needed for the archives' time (the last commit's); install git or set SOURCE_DATE_EPOCH" >&2
  exit 1
elif ! epoch=$(git log -1 --format=%ct 2>/dev/null) || [[ -z $epoch ]]; then
  echo "package.sh: $root is not a git checkout with a commit; the archives' time is the last commit's (or set SOURCE_DATE_EPOCH)" >&2
  exit 1
fi
[[ $epoch =~ ^[0-9]+$ ]] || { echo "package.sh: SOURCE_DATE_EPOCH must be seconds since 1970, not '$epoch'" >&2; exit 1; }
export TZ=UTC
umask 022

publish() { # rid, destination folder
  rm -rf "$2"
  # Linux: one native program (no JIT, no runtime beside it; linked by the system's C compiler, see
  # the program's project). Windows: trimmed (see the program's project for what is kept), compiled
  # ahead of time, one file. The native compiler checks the whole program itself, so the libraries'
  # own trim and AOT analysers stay off.
  # The native program carries no debugging data (the link's would hold the build folder); its
  # symbols go into a file beside it, which is not shipped.
  local kind=(-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:DebugType=embedded)
  if [[ $1 == linux-x64 ]]; then
    kind=(-p:PublishAot=true -p:DebugType=none -p:StripSymbols=true)
    command -v gcc >/dev/null || command -v clang >/dev/null ||
      { echo "package.sh: the Linux program is linked by a C compiler: install gcc (apt-get install gcc libc6-dev) or clang" >&2; exit 1; }
  fi
  dotnet publish src/CandyWorks/CandyWorks.csproj -c Release -r "$1" --self-contained \
    "${kind[@]}" \
    -p:EnableTrimAnalyzer=false -p:EnableAotAnalyzer=false -p:DisableTransitiveFrameworkReferenceDownloads=true \
    -p:ContinuousIntegrationBuild=true -p:PathMap="$root/=/_/" \
    --artifacts-path "$build" -o "$2" -nologo -v quiet
  rm -f "$2"/*.dbg
}

modes() { # folder: 755 for folders and the programs named after it, 644 for every other file
  local dir=$1
  shift
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  local f
  for f in "$@"; do
    chmod 755 "$dir/$f"
  done
}

licenses() { # rid, destination folder
  local dir=$2 runtime
  mkdir -p "$dir"
  # The runtime pack the program was published with (its version is in the build's runtime config).
  runtime=$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$build/bin/CandyWorks/release_$1/CandyWorks.runtimeconfig.json" | head -n 1)
  local pack=$nuget/microsoft.netcore.app.runtime.$1/$runtime
  # The native Linux program is linked from the native runtime's own pack (same licence texts).
  [[ $1 == linux-x64 ]] && pack=$nuget/microsoft.netcore.app.runtime.nativeaot.$1/$runtime
  local jitter=$nuget/jitter2/$(package_version Jitter2)
  for f in "$pack/LICENSE.TXT" "$pack/THIRD-PARTY-NOTICES.TXT" "$jitter/LICENSE" "$jitter/THIRD-PARTY-NOTICES.txt"; do
    [[ -f $f ]] || { echo "package.sh: licence file $f is missing" >&2; exit 1; }
  done
  cp "$pack/LICENSE.TXT" "$dir/dotnet-runtime.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/dotnet-runtime-third-party-notices.txt"
  cp "$jitter/LICENSE" "$dir/Jitter2.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dir/Jitter2-third-party-notices.txt"
  cp content/Fonts/OFL.txt "$dir/font-OFL.txt"
  cp packaging/licenses/*.txt "$dir/"
  cat >"$dir/README.txt" <<TXT
What CandyWorks $version ships and under which licence:

  .NET runtime $runtime         MIT                        dotnet-runtime.txt, dotnet-runtime-third-party-notices.txt
  raylib 5.5 (native library)  zlib                       raylib.txt
  Raylib-cs $(package_version Raylib-cs)              zlib                       Raylib-cs.txt
  Jitter2 $(package_version Jitter2)               MIT                        Jitter2.txt, Jitter2-third-party-notices.txt
  StbImageSharp $(package_version StbImageSharp)        MIT (or Unlicense)         StbImageSharp.txt
  StbImageWriteSharp $(package_version StbImageWriteSharp)    MIT                        StbImageWriteSharp.txt
  the CandyWorksSC font        SIL Open Font License 1.1  font-OFL.txt (also content/Fonts/OFL.txt)
TXT
}

icons() { # destination folder (a hicolor theme tree)
  local png size
  for png in packaging/icons/candyworks-*.png; do
    size=${png##*-}
    size=${size%.png}
    mkdir -p "$1/${size}x${size}/apps"
    cp "$png" "$1/${size}x${size}/apps/candyworks.png"
  done
}

fill() { # template, destination: the template with @VERSION@ filled in
  sed "s/@VERSION@/$version/g" "$1" >"$2"
}

linux() {
  local name=candyworks-$version-linux-x64
  local dir=$stage/$name
  rm -rf "$dir"
  mkdir -p "$dir"
  publish linux-x64 "$dir/game"
  cp packaging/linux/candyworks packaging/linux/uninstall.sh "$dir/"
  fill packaging/linux/install.sh "$dir/install.sh"
  fill packaging/linux/README.txt "$dir/README.txt"
  icons "$dir/icons/hicolor"
  licenses linux-x64 "$dir/licenses"
  modes "$dir" candyworks install.sh uninstall.sh game/CandyWorks
  tar -C "$stage" --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner --format=gnu -cf - "$name" |
    gzip -9n >"$out/$name.tar.gz"
  echo "artifacts/$name.tar.gz"
}

version_resource() { # CandyWorks.exe: its version resource names the program, not the assembly inside
  # The publish copies the assembly's resource (OriginalFilename and InternalName CandyWorks.dll)
  # into the executable; the names are the same length, so they are changed in place, in the
  # executable's own image only (the bundled files follow it).
  python3 - "$1" <<'PY'
import struct, sys
path = sys.argv[1]
data = bytearray(open(path, 'rb').read())
# The executable's own image ends where its last section does; the bundle follows.
pe = struct.unpack_from('<I', data, 0x3C)[0]
sections, optional = struct.unpack_from('<H', data, pe + 6)[0], struct.unpack_from('<H', data, pe + 20)[0]
table = pe + 24 + optional
head = max(sum(struct.unpack_from('<II', data, table + 40 * i + 16)) for i in range(sections))
old, new = 'CandyWorks.dll'.encode('utf-16-le'), 'CandyWorks.exe'.encode('utf-16-le')
if data[:head].count(old) == 0:
    sys.exit('package.sh: the version resource of ' + path + ' does not name CandyWorks.dll')
data[:head] = data[:head].replace(old, new)
open(path, 'wb').write(data)
PY
}

windows() {
  local name=candyworks-$version-win-x64
  local dir=$stage/$name
  rm -rf "$dir"
  mkdir -p "$dir"
  publish win-x64 "$dir"
  fill packaging/windows/README.txt "$dir/README.txt"
  sed -i 's/$/\r/' "$dir/README.txt"
  licenses win-x64 "$dir/licenses"
  version_resource "$dir/CandyWorks.exe"
  modes "$dir" CandyWorks.exe
  find "$dir" -exec touch -h -d "@$epoch" {} +
  rm -f "$out/$name.zip"
  if command -v zip >/dev/null; then
    # In name order (zip -r would take the folder's order), without the extra owner and time fields.
    (cd "$stage" && find "$name" | LC_ALL=C sort | zip -qX9 "$out/$name.zip" -@)
  else
    (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
  fi
  echo "artifacts/$name.zip"
}

for rid in "${rids[@]}"; do
  case $rid in
    linux-x64) linux ;;
    win-x64) windows ;;
    *) echo "package.sh: unknown system '$rid' (linux-x64 or win-x64)" >&2; exit 2 ;;
  esac
done

(cd "$out" && sha256sum candyworks-"$version"-*.tar.gz candyworks-"$version"-*.zip 2>/dev/null >SHA256SUMS) || true
if [[ -n $(grep -rlF "$root" "$stage" 2>/dev/null) ]]; then
  echo "package.sh: a shipped file holds the build folder $root:" >&2
  grep -rlF "$root" "$stage" >&2
  exit 1
fi
