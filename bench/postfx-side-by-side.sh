#!/usr/bin/env bash
# The effect chain's figures (see bench/README.md): headless, bloom + FXAA + depth of field on a 1280 x 720 frame
# (render targets created and bytes allocated after warm-up); then in the window, the render scene with its
# shadows and the three effects against a plain Raylib-cs loop doing the same target passes at the same sizes,
# both with trivial shaders, one process per side, alternating, under xvfb-run when there is no display.
# Usage: bench/postfx-side-by-side.sh [ROUNDS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5} frames=${2:-300}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
dll=bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll
headless_rc=0
dotnet "$dll" postfx headless 600 || headless_rc=$?
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet "$dll" postfx "$1" "$frames"; else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" postfx "$1" "$frames"; fi
}
engine=() plain=()
for ((i = 0; i < rounds; i++)); do
  engine+=("$(run engine 2>/dev/null | awk '{print $2}')")
  plain+=("$(run plain 2>/dev/null | awk '{print $2}')")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
e=$(median "${engine[@]}") p=$(median "${plain[@]}")
echo "window: engine frame ${e} ms (medians ${engine[*]}), plain loop ${p} ms (${plain[*]})"
echo "value postfx.window.engine $e"
echo "value postfx.window.plain $p"
echo "load: $(uptime)"
awk -v e="$e" -v p="$p" -v h="$headless_rc" 'BEGIN { r = e / p; printf "window ratio %.2f (goal at most 1.25): %s\n", r, (r <= 1.25 ? "met" : "missed"); exit (r <= 1.25 && h == 0 ? 0 : 1) }'
