#!/usr/bin/env bash
# The older launcher's script update and script copy against curl, md5sum and cp on the same files, in one run
# (see bench/README.md). Usage: bench/scriptupdate-side-by-side.sh [--files 2000] [--rounds 3] [--fps 60] [--workers N]
# (--fps 0: no cap)
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl md5sum cp; do
  command -v "$tool" >/dev/null || { echo "$tool is needed for the comparison (Debian: apt-get install curl coreutils)" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
exec dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll scriptupdate "$@"
