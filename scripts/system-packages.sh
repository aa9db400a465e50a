#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, only those that are missing
# (with sudo when not root). Checking first avoids apt-get update when nothing is missing.
set -euo pipefail

# protobuf-compiler: the pb conformance suite checks against protoc; nginx-light: the end-to-end
# update runs against an ordinary HTTP server (started by the test on a loopback port, never as a service);
# ffmpeg: movies are decoded by its ffmpeg and ffprobe programs, run as child processes.
packages=(xvfb xauth libgl1-mesa-dri libluajit-5.1-2 lua-cjson lua-socket lua-lpeg fonts-wqy-microhei libsecret-1-0 chromium libturbojpeg0 protobuf-compiler nginx-light ffmpeg)

installed() {
  [ "$(dpkg-query -W -f='${Status}' "$1" 2>/dev/null || true)" = "install ok installed" ]
}

missing=()
for p in "${packages[@]}"; do
  installed "$p" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

echo "Installing system packages: ${missing[*]}"
if [ "$(id -u)" -eq 0 ]; then
  run_root=()
elif command -v sudo >/dev/null 2>&1; then
  run_root=(sudo)
else
  echo "error: these Debian packages are missing and neither root nor sudo is available: ${missing[*]}" >&2
  exit 1
fi
"${run_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
"${run_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"

for p in "${missing[@]}"; do
  installed "$p" || { echo "error: package $p did not install" >&2; exit 1; }
done
