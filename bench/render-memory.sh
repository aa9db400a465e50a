#!/usr/bin/env bash
# Render scene memory goal: MINUTES (default 10) of the render scene headless on the fake clock (shadow, floor
# mirrors, reflecting wall, fog; the mirrors switched off five seconds in every twenty); after one minute of warm-up
# the managed heap (after a full collection), the render textures and meshes the scene holds and the temporary
# textures the pool has made must not grow. Prints "value rendermemory.* N" lines for bench/all.sh.
#   bench/render-memory.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${KORVANE_BENCH_BUILT:-}" ]; then dotnet build bench/Korvane.Bench -c Release -nologo -v q >/dev/null; fi
echo "load before: $(cut -d' ' -f1 /proc/loadavg)"
dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll rendermemory "${1:-10}"
echo "load after: $(cut -d' ' -f1 /proc/loadavg)"
