#!/usr/bin/env bash
# Start-up goal: from process start to the first frame of the start screen.
#   headless: the game (--headless --frames 1) against a bare program that makes the same back end and runs
#             one frame; goal at most 2 times (warm start).
#   window:   the game (--frames 1) against a bare Raylib-cs program that presents one frame; goal at most 1.2 times.
# The game's first frame is its start screen's (channel 100 shows it in the first frame). Both programs are
# Release builds run with `dotnet`, timed as whole processes; medians of N runs, taken in turns.
# Warm start: the same storage folder every turn (start-up profile present). First start: a new storage folder
# every turn (no start-up profile, the key-value file written for the first time), reported beside it.
# Each figure is also printed as a "value KEY MS" line for bench/all.sh.
#   bench/startup.sh [N]        (default 9; without a display the window part runs under xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${KORVANE_BENCH_BUILT:-}" ]; then
  dotnet build src/Korvane.App -c Release -r linux-x64 -nologo -v q >/dev/null
  dotnet build bench/Korvane.BareStart -c Release -r linux-x64 -nologo -v q >/dev/null
fi
game=src/Korvane.App/bin/Release/net10.0/linux-x64/Korvane.App.dll
bare=bench/Korvane.BareStart/bin/Release/net10.0/linux-x64/Korvane.BareStart.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

compare() { # name goal game-args... -- bare-args...   (a game argument @fresh becomes a new folder each turn)
  local name=$1 goal=$2; shift 2
  local gargs=() bargs=()
  while [ "$1" != "--" ]; do gargs+=("$1"); shift; done; shift
  bargs=("$@")
  local g=() b=()
  fresh() { local a out=(); for a in "${gargs[@]}"; do if [ "$a" = @fresh ]; then out+=("$(mktemp -d -p "$data")"); else out+=("$a"); fi; done; printf '%s\0' "${out[@]}"; }
  local turn=()
  mapfile -d '' turn < <(fresh)
  dotnet "$game" "${turn[@]}" >/dev/null 2>&1 || true   # warm the disk cache once
  dotnet "$bare" "${bargs[@]}" >/dev/null 2>&1 || true
  for _ in $(seq "$runs"); do
    mapfile -d '' turn < <(fresh)
    g+=("$(ms dotnet "$game" "${turn[@]}")")
    b+=("$(ms dotnet "$bare" "${bargs[@]}")")
  done
  local gm bm
  gm=$(printf '%s\n' "${g[@]}" | median)
  bm=$(printf '%s\n' "${b[@]}" | median)
  awk -v n="$name" -v g="$gm" -v b="$bm" -v goal="$goal" 'BEGIN {
    r = g / b
    if (goal == "-") printf "%-15s game %5d ms   bare %5d ms   ratio %.2f (reported beside the warm start)\n", n, g, b, r
    else printf "%-15s game %5d ms   bare %5d ms   ratio %.2f (goal <= %.1f) %s\n", n, g, b, r, goal, (r <= goal ? "ok" : "MISSED")
    printf "value startup.%s.game %d\nvalue startup.%s.bare %d\n", n, g, n, b }'
}

compare headless 2 --headless --frames 1 --data-dir "$data/headless" -- headless
compare headless-first - --headless --frames 1 --data-dir @fresh -- headless
windowed() {
  compare window 1.2 --frames 1 --data-dir "$data/window" -- window
  compare window-first - --frames 1 --data-dir @fresh -- window
}
if [ -n "${DISPLAY:-}" ]; then
  windowed
elif command -v xvfb-run >/dev/null 2>&1; then
  KORVANE_BENCH_BUILT=1 xvfb-run -a -s "-screen 0 1280x800x24" bash -c "$(declare -f ms median compare windowed); game=$game bare=$bare runs=$runs data=$data; windowed"
else
  echo "window   skipped: no display and no xvfb-run"
fi
