#!/usr/bin/env bash
# 12 lit figures at 1280 x 720: the engine against a plain Raylib-cs loop drawing the same meshes pre-skinned,
# one process per side, alternating, under xvfb-run when there is no display (see bench/README.md).
# Usage: bench/scene-window-side-by-side.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
# The side-by-side command of Korvane.Bench (bench/battle-window-side-by-side.sh runs "battlewindow" through here).
cmd=${WINDOW_BENCH_COMMAND:-scenewindow}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
dll=bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet "$dll" "$cmd" "$1"; else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" "$cmd" "$1"; fi
}
engine=() plain=()
for ((i = 0; i < rounds; i++)); do
  engine+=("$(run engine | awk '{print $2}')")
  plain+=("$(run plain | awk '{print $2}')")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
e=$(median "${engine[@]}") p=$(median "${plain[@]}")
echo "engine frame ${e} ms (medians ${engine[*]}), plain loop ${p} ms (${plain[*]})"
echo "value $cmd.engine $e"
echo "value $cmd.plain $p"
awk -v e="$e" -v p="$p" 'BEGIN { r = e / p; printf "ratio %.2f (goal at most 1.3): %s\n", r, (r <= 1.3 ? "met" : "missed"); exit (r <= 1.3 ? 0 : 1) }'
echo "load: $(uptime)"
