#!/usr/bin/env bash
# Builds what a player downloads, under artifacts/:
#   candyworks-<version>-linux-x64.tar.gz   unpack and run ./candyworks, or ./install.sh
#   candyworks-<version>-win-x64.zip        unpack and run CandyWorks.exe
#   SHA256SUMS
# Each holds the program with the .NET runtime inside (self-contained, one executable, compiled
# ahead of time like the release build), content/, the licences of everything shipped and a short
# README. The version is Directory.Build.props' <Version>. Needs the .NET SDK, tar, gzip and zip
# (or python3 for the zip); the restore fetches the runtime packs for both systems once.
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

# Archive times and owners are fixed (the last commit's time), so a rebuild of the same commit
# differs only where the compilers differ.
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)

publish() { # rid, destination folder
  rm -rf "$2"
  dotnet publish src/CandyWorks/CandyWorks.csproj -c Release -r "$1" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=embedded \
    --artifacts-path "$build" -o "$2" -nologo -v quiet
}

licenses() { # rid, destination folder
  local dir=$2 runtime
  mkdir -p "$dir"
  # The runtime pack the program was published with (its version is in the build's runtime config).
  runtime=$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$build/bin/CandyWorks/release_$1/CandyWorks.runtimeconfig.json" | head -n 1)
  local pack=$nuget/microsoft.netcore.app.runtime.$1/$runtime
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
  cp packaging/linux/candyworks packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  chmod 755 "$dir/candyworks" "$dir/install.sh" "$dir/uninstall.sh" "$dir/game/CandyWorks"
  fill packaging/linux/candyworks.desktop "$dir/candyworks.desktop"
  fill packaging/linux/README.txt "$dir/README.txt"
  icons "$dir/icons/hicolor"
  licenses linux-x64 "$dir/licenses"
  tar -C "$stage" --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner -cf - "$name" |
    gzip -9n >"$out/$name.tar.gz"
  echo "artifacts/$name.tar.gz"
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
  find "$dir" -exec touch -h -d "@$epoch" {} +
  rm -f "$out/$name.zip"
  if command -v zip >/dev/null; then
    (cd "$stage" && zip -qrX9 "$out/$name.zip" "$name")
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
