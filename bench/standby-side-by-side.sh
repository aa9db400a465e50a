#!/usr/bin/env bash
# The application package download and the standby thread downloader against curl, in one run (see bench/README.md).
# Usage: bench/standby-side-by-side.sh [--mib 512] [--files 600] [--files-mib 440] [--rounds 3]
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl md5sum; do
  command -v "$tool" >/dev/null || { echo "$tool is needed for the comparison (Debian: apt-get install curl coreutils)" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Korvane.Bench -c Release -v q -nologo >/dev/null
exec dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll standby "$@"
