#!/usr/bin/env bash
# Home scene memory goal: MINUTES (default 10) of the home scene headless on the fake clock with the dash trail
# on (a dash every two seconds); after one minute of warm-up, the managed heap (after a full collection), the meshes
# and the materials the scene holds must not grow. Prints "value homememory.* N" lines for bench/all.sh.
#   bench/home-memory.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${KORVANE_BENCH_BUILT:-}" ]; then dotnet build bench/Korvane.Bench -c Release -nologo -v q >/dev/null; fi
echo "load before: $(cut -d' ' -f1 /proc/loadavg)"
dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll homememory "${1:-10}"
echo "load after: $(cut -d' ' -f1 /proc/loadavg)"
