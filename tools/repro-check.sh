#!/usr/bin/env bash
# Checks that the downloads are reproducible: builds the same commit again from a fresh clone in
# another folder, in another time zone and with another umask, and compares the archives' hashes
# with those of artifacts/SHA256SUMS (built by tools/package.sh from this checkout).
#
#   tools/repro-check.sh
#
# A checkout with uncommitted changes to tracked files cannot be compared with its commit: then it
# says so and exits 0 without checking.
set -euo pipefail

cd "$(dirname "$0")/.."
repo=$PWD
[[ -f artifacts/SHA256SUMS ]] || { echo "repro-check: artifacts/SHA256SUMS is missing: run tools/package.sh" >&2; exit 1; }
command -v git >/dev/null || { echo "repro-check: git is needed to clone the commit" >&2; exit 1; }
if [[ -n $(git status --porcelain --untracked-files=no) ]]; then
  echo "repro-check: SKIPPED: the checkout has uncommitted changes, so its downloads are not its commit's" >&2
  exit 0
fi

other=$(mktemp -d -t candyworks-repro.XXXXXX)
trap 'rm -rf "$other"' EXIT
clone=$other/a/folder/at/another/depth/CandyWorks
mkdir -p "$(dirname "$clone")"
git clone -q --no-hardlinks "$repo" "$clone"
git -C "$clone" checkout -q "$(git rev-parse HEAD)"
echo "repro-check: building $(git rev-parse --short HEAD) again in $clone"
(cd "$clone" && umask 077 && TZ=Pacific/Kiritimati tools/package.sh >/dev/null)
if ! diff "$repo/artifacts/SHA256SUMS" "$clone/artifacts/SHA256SUMS"; then
  echo "repro-check: FAILED: the same commit built in another folder, time zone and umask gives other bytes" >&2
  exit 1
fi
echo "repro-check: the same bytes from another folder, time zone and umask:"
sed 's/^/  /' "$repo/artifacts/SHA256SUMS"
