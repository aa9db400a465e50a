#!/usr/bin/env bash
# The file upload tool against curl -T and the bundle copy test against cp -r on the same files, in one run
# (see bench/README.md). Usage: bench/devtools-side-by-side.sh [--files 20] [--mib 4] [--bundles 500] [--kib 200] [--rounds 3]
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl cp; do
  command -v "$tool" >/dev/null || { echo "$tool is needed for the comparison (Debian: apt-get install curl coreutils)" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
exec dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll devtools "$@"
