#!/usr/bin/env bash
# The movie player's figures (see bench/README.md): 60 s of a generated 1280 x 540, 30 frames a second movie decoded
# into a render texture against the same ffmpeg command read by a plain reader that drops its frames; frames dropped
# and the main thread's work per frame at speed 1 in real time; the ring's most frames; seek to the first new frame.
# Usage: bench/movie-side-by-side.sh [SECONDS] [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
echo "load before: $(uptime)"
dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll movie "${1:-60}" "${2:-3}"
echo "load after: $(uptime)"
