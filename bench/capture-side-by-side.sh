#!/usr/bin/env bash
# A 1280 x 720 capture to its half-size JPEG against the JPEG encoder alone on the halved pixels, in the window,
# under xvfb-run when there is no display (see bench/README.md).
# Usage: bench/capture-side-by-side.sh [TURNS]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
dll=bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll
status=0
if [ -n "${DISPLAY:-}" ]; then dotnet "$dll" capture "${1:-60}" || status=$?
else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" capture "${1:-60}" || status=$?; fi
echo "load: $(uptime)"
exit "$status"
