#!/usr/bin/env bash
# The older launcher's hash check and unzip step against md5sum and unzip on the same files, in one run
# (see bench/README.md). Usage: bench/oldersteps-side-by-side.sh [--files 600] [--mib 440] [--archives 200] [--rounds 3]
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in md5sum unzip cp; do
  command -v "$tool" >/dev/null || { echo "$tool is needed for the comparison (Debian: apt-get install coreutils unzip)" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
exec dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll oldersteps "$@"
