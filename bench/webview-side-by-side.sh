#!/usr/bin/env bash
# LoadUrl to OnLoad of a dev-server page through the game's web view against the same browser loading it by
# itself, under xvfb-run when there is no display (see bench/README.md).
# Usage: bench/webview-side-by-side.sh [TURNS]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
dll=bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll
status=0
if [ -n "${DISPLAY:-}" ]; then dotnet "$dll" webview "${1:-40}" || status=$?
else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" webview "${1:-40}" || status=$?; fi
echo "load: $(uptime)"
exit "$status"
