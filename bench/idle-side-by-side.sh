#!/usr/bin/env bash
# Idle goal: the game idle in the login scene against a bare Raylib-cs loop drawing the same picture, both at
# 60 frames per second (a fresh data folder shows the user agreement over the login scene first: the script agrees,
# waits for the login road's last line and two seconds more, in which the runtime recompiles the scene's hot code as
# the bare loop's is in its first second, so that both sides are idle on the login picture), side by side under one
# virtual display. Each prints a mark when its measured stretch
# of N frames starts and ends; CPU time (user + system) is read from /proc at the two marks and resident memory
# at the end. Goals: CPU at most 1.2 times, memory at most 1.3 times the bare loop's.
#   bench/idle-side-by-side.sh [N]      (default 600 frames, 10 s)
# The game runs from a copy of its program folder whose package checks in at a dev server of this script
# (free ports, serving the package's own version: nothing to update), so it goes straight to the login scene.
# KORVANE_PERF=1 also records a perf profile of the game's measured stretch (perf.data in the work folder).
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${KORVANE_BENCH_BUILT:-}" ] && [ -z "${KORVANE_BENCH_INNER:-}" ]; then
  dotnet build src/Korvane.App -c Release -r linux-x64 -nologo -v q >/dev/null
  dotnet build bench/Korvane.BareStart -c Release -r linux-x64 -nologo -v q >/dev/null
  dotnet build tools/Korvane.DevServer -c Release -nologo -v q >/dev/null
  dotnet build tools/Korvane.BundleTool -c Release -nologo -v q >/dev/null
fi
if [ -n "${KORVANE_BENCH_INNER:-}" ]; then work=$KORVANE_BENCH_WORK; fi
work=${work:-$(mktemp -d)}
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null; wait 2>/dev/null || true; rm -rf "$work"; }
[ -n "${KORVANE_BENCH_INNER:-}" ] || trap cleanup EXIT

if [ -z "${KORVANE_BENCH_INNER:-}" ]; then
dotnet tools/Korvane.BundleTool/bin/Release/net10.0/Korvane.BundleTool.dll build --content content/game --out "$work/built" >/dev/null
dotnet tools/Korvane.DevServer/bin/Release/net10.0/Korvane.DevServer.dll --root "$work/built/server" \
  --port 0 --game-port 0 --battle-port 0 >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 300); do grep -q '^listening' "$work/server.log" && break; sleep 0.1; done
port=$(sed -n 's/^listening http=\([0-9]*\).*/\1/p' "$work/server.log")
[ -n "$port" ] || { cat "$work/server.log" >&2; exit 1; }
cp -r src/Korvane.App/bin/Release/net10.0/linux-x64 "$work/app"
sed -i "s#<Url>http://127.0.0.1:[0-9]*/</Url>#<Url>http://127.0.0.1:$port/</Url>#" "$work/app/PackageDir/Xml/IpConfigXml.xml"
cat >"$work/idle.txt" <<SCRIPT
expect 欢迎来到 120s
wait 30
press 同意
expect 客户端已连接 60s
wait 120
wait $frames
wait 30
quit
SCRIPT
fi

side_by_side() {
  # one run of each at once; each line: name cpu-seconds rss-kib
  measure() { # name marker-start marker-end command...
    local name=$1 start=$2 end=$3; shift 3
    local out="$work/$name.out" t0="" pid
    "$@" >"$out" 2>&1 &
    pid=$!
    while kill -0 "$pid" 2>/dev/null; do
      if [ -z "$t0" ] && grep -q -- "$start" "$out"; then
        t0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
        if [ "${KORVANE_PERF:-}" = 1 ] && [ "$name" = game ]; then
          perf record -F 999 -g -p "$pid" -o "$work/perf.data" -- sleep $(( frames / 60 )) >/dev/null 2>&1 &
        fi
      fi
      if [ -n "$t0" ] && grep -q -- "$end" "$out"; then
        local t1 rss
        t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
        rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")
        echo "$name $(( t1 - t0 )) $rss"
        break
      fi
      sleep 0.02
    done
    wait "$pid" || true
  }
  measure game "line 5 done" "line 6 done" env DOTNET_PerfMapEnabled="${KORVANE_PERF:-0}" \
    dotnet "$work/app/Korvane.App.dll" --input "$work/idle.txt" --data-dir "$work/data" >"$work/game.m" &
  measure bare "measure start" "measure end" \
    dotnet bench/Korvane.BareStart/bin/Release/net10.0/linux-x64/Korvane.BareStart.dll idle "$frames" >"$work/bare.m" &
  wait
  cat "$work/game.m" "$work/bare.m"
}

if [ -n "${KORVANE_BENCH_INNER:-}" ]; then side_by_side; exit 0; fi
# both programs under one virtual display of their own (this script again, inside xvfb-run)
result=$(KORVANE_BENCH_INNER=1 KORVANE_BENCH_WORK="$work" xvfb-run -a -s "-screen 0 1280x800x24" "$0" "$frames")
ticks=$(getconf CLK_TCK)
echo "$result" | awk -v ticks="$ticks" -v frames="$frames" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" '
  { cpu[$1] = $2 / ticks; rss[$1] = $3 / 1024 }
  END {
    if (!("game" in cpu) || !("bare" in cpu)) { print "a run gave no measurement"; exit 1 }
    secs = frames / 60
    printf "game  cpu %6.2f s (%4.0f %% of a core)  rss %6.1f MiB\n", cpu["game"], 100 * cpu["game"] / secs, rss["game"]
    printf "bare  cpu %6.2f s (%4.0f %% of a core)  rss %6.1f MiB\n", cpu["bare"], 100 * cpu["bare"] / secs, rss["bare"]
    rc = cpu["bare"] > 0 ? cpu["game"] / cpu["bare"] : 0; rm = rss["game"] / rss["bare"]
    printf "cpu ratio %.2f (goal <= 1.2) %s   memory ratio %.2f (goal <= 1.3) %s   load %s\n", rc, (rc <= 1.2 ? "ok" : "MISSED"), rm, (rm <= 1.3 ? "ok" : "MISSED"), load
    printf "value idle.cpu.game %.3f\nvalue idle.cpu.bare %.3f\nvalue idle.rss.game %.1f\nvalue idle.rss.bare %.1f\n", cpu["game"], cpu["bare"], rss["game"], rss["bare"]
  }'
if [ "${KORVANE_PERF:-}" = 1 ] && [ -f "$work/perf.data" ]; then
  for sort in comm dso dso,sym; do
    echo "-- game profile by $sort"
    perf report -i "$work/perf.data" -g none --no-children --sort "$sort" --stdio 2>/dev/null | grep -v '^#' | grep -v '^$' | head -25
  done
fi
