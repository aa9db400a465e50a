#!/usr/bin/env bash
# The hot update against curl and md5sum on the same served files, in one run (see bench/README.md).
# Usage: bench/hotupdate-side-by-side.sh [--files 600] [--mib 440] [--rounds 3] [--fps 60]   (--fps 0: no cap)
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl md5sum xargs; do
  command -v "$tool" >/dev/null || { echo "$tool is needed for the comparison (Debian: apt-get install curl coreutils findutils)" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
exec dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll hotupdate "$@"
