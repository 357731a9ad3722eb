#!/bin/bash
# Builds a Release bench with a per-phase timer, for the per-phase figures in docs/performance.md:
#   bash bench/phases/build.sh NAME [TREE]
# copies the git-tracked files of TREE (default: the repository this script is in; files as they stand on disk,
# untracked ones left out) to ${PHASES_DIR:-/tmp/phases}/NAME, patches Stopwatch timers into the copy
# (patch.py) and builds its bench there. The tree itself is not touched. The binary it prints runs the plain fight
# loop and prints, after the usual line, the µs a frame of each phase:
#   <binary> stage 5000 2000
# Compare two trees by building each under its own NAME and running the two binaries in turn, several rounds.
set -euo pipefail
name=${1:?usage: build.sh NAME [TREE]}
case $name in *[!A-Za-z0-9._-]*|.|..) echo "build.sh: NAME must be a plain word (letters, digits, . _ -)" >&2; exit 2;; esac
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
tree=$(git -C "${2:-$here}" rev-parse --show-toplevel)
out=${PHASES_DIR:-/tmp/phases}/$name
rm -rf "$out"
mkdir -p "$out"
(cd "$tree" && git ls-files -z | xargs -0 cp --parents -t "$out")
python3 "$here/patch.py" "$out"
if ! (cd "$out" && dotnet build -c Release bench > build.log 2>&1); then
    grep -E "error" "$out/build.log" | head -5 >&2
    echo "build.sh: the patched bench did not build (log: $out/build.log)" >&2
    exit 1
fi
echo "$out/bench/bin/Release/net10.0/Bench"
