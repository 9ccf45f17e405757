#!/bin/sh
# Builds the benchmark of this checkout against the game as it was at an older commit, for the side-by-side draw
# benchmark (Karvex.Bench draw --old OUT):
#   bench/Karvex.Bench/draw-old-build.sh REF OUT
# REF is a commit of this repository (the game before the change to measure), OUT the output directory.
set -eu
if [ $# -ne 2 ]; then
    echo "usage: $0 REF OUT" >&2
    exit 2
fi
ref=$1
out=$(realpath -m "$2")
root=$(git rev-parse --show-toplevel)
src=$(mktemp -d)
trap 'rm -rf "$src"' EXIT
git -C "$root" archive "$ref" | tar -x -C "$src"
# this benchmark's code, with the old game under it
rm -rf "$src/bench/Karvex.Bench"
mkdir -p "$src/bench/Karvex.Bench"
(cd "$root/bench/Karvex.Bench" && tar -c --exclude=bin --exclude=obj .) | tar -x -C "$src/bench/Karvex.Bench"
dotnet build "$src/bench/Karvex.Bench" -c Release -p:KarvexOldGame=true -o "$out"
echo "old build of $ref in $out"
