#!/usr/bin/env bash
# The web view and capture comparisons, in a window under xvfb-run when there is no display (see bench/README.md):
#   webview: LoadUrl to OnLoad through the game's web view against the same browser loading the page by itself;
#   capture: a 1280 x 720 capture to its half-size JPEG against the JPEG encoder alone on the halved pixels.
# Usage: bench/web-side-by-side.sh webview|capture [TURNS]
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:?usage: bench/web-side-by-side.sh webview|capture [TURNS]}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
dll=bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll
status=0
if [ -n "${DISPLAY:-}" ]; then dotnet "$dll" "$what" ${2:+"$2"} || status=$?
else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" "$what" ${2:+"$2"} || status=$?; fi
echo "load: $(uptime)"
exit "$status"
