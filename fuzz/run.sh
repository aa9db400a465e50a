#!/usr/bin/env bash
# fuzz/run.sh [TARGET|all|"TARGET TARGET..."] [SECONDS]
# Builds the fuzz targets, instruments the project's assemblies for afl-fuzz (SharpFuzz) and runs one
# target, or every target, for SECONDS each (default 60), seeded from fuzz/corpus/TARGET. Prints one
# line per target: executions, rate, paths, crashes, hangs ("1/3": of three runs past the limit, one
# took past it again when replayed; the others, a loaded machine's, are moved to .../unconfirmed). Ends
# non-zero when a target found a crash or a hang (the inputs stay in
# fuzz/out/findings/TARGET/default/{crashes,hangs}).
#   FUZZ_JOBS=N   run N targets at once (each on one core, under nice); default 1
#   FUZZ_TIMEOUT  afl-fuzz's hang limit in milliseconds; default 1000
#   FUZZ_OUT      the folder for builds and findings; default fuzz/out
# Replay a finding: dotnet fuzz/out/plain/Korvane.Fuzz.dll TARGET FILE...
set -uo pipefail
cd "$(dirname "$0")"
here=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

target=${1:-all}
seconds=${2:-60}
jobs=${FUZZ_JOBS:-1}
timeout_ms=${FUZZ_TIMEOUT:-1000}
out=${FUZZ_OUT:-out}

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi; }

# afl++ from Debian
if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "== installing afl++"
  as_root apt-get install -y afl++ >/dev/null 2>&1 || { as_root apt-get update >/dev/null 2>&1 && as_root apt-get install -y afl++ >/dev/null; } \
    || { echo "error: afl++ could not be installed"; exit 1; }
fi
# SharpFuzz's instrumenting tool, into a folder of ours (never globally)
if [ ! -x .tools/sharpfuzz ]; then
  echo "== installing the SharpFuzz tool"
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path .tools >/dev/null \
    || { echo "error: the SharpFuzz tool could not be installed"; exit 1; }
fi

mkdir -p "$out"
echo "== build"
if ! dotnet build Korvane.Fuzz/Korvane.Fuzz.csproj -c Release -nologo -v q -o "$out/plain" >"$out/build.log" 2>&1; then
  grep -E ': error ' "$out/build.log" | sort -u || tail -n 30 "$out/build.log"
  echo "error: the fuzz targets do not build"
  exit 1
fi
# The instrumented copy: the project's readers and the libraries they parse with.
rm -rf "$out/inst"
cp -r "$out/plain" "$out/inst"
for dll in Korvane.Client Korvane.Engine Korvane.Lua ICSharpCode.SharpZipLib Google.Protobuf; do
  if ! .tools/sharpfuzz "$out/inst/$dll.dll" >/dev/null 2>&1; then
    echo "error: $dll.dll could not be instrumented"
    exit 1
  fi
done

mapfile -t all < <(dotnet "$out/plain/Korvane.Fuzz.dll" --list)
if [ "$target" = all ]; then
  targets=("${all[@]}")
else
  read -ra targets <<<"${target//,/ }"
fi
for t in "${targets[@]}"; do
  if [ ! -d "corpus/$t" ]; then
    echo "error: no corpus for target '$t' (fuzz/corpus/$t)"
    exit 1
  fi
done

run_one() {
  local t=$1 outdir="$out/findings/$1"
  rm -rf "$outdir"
  mkdir -p "$outdir"
  AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
    AFL_NO_WARN_INSTABILITY=1 AFL_FAST_CAL=1 AFL_CMPLOG_ONLY_NEW=1 \
    nice -n 10 afl-fuzz -i "corpus/$t" -o "$outdir" -t "$timeout_ms" -m none -V "$seconds" \
      -- dotnet "$(cd "$out" && pwd)/inst/Korvane.Fuzz.dll" "$t" >"$outdir/afl.log" 2>&1
  echo $? >"$outdir/rc"
}

echo "== fuzzing ${#targets[@]} target(s), ${seconds} s each, ${jobs} at a time"
running=0
for t in "${targets[@]}"; do
  run_one "$t" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then
    wait -n
    running=$((running - 1))
  fi
done
wait

stat() { grep -E "^$2 +:" "$1" 2>/dev/null | awk -F: '{gsub(/ /, "", $2); print $2}'; }

bad=0
printf '%-12s %12s %10s %7s %8s %6s\n' target executions "execs/s" paths crashes hangs
for t in "${targets[@]}"; do
  s="$out/findings/$t/default/fuzzer_stats"
  if [ ! -f "$s" ]; then
    printf '%-12s did not start (see %s/findings/%s/afl.log)\n' "$t" "$out" "$t"
    tail -n 5 "$out/findings/$t/afl.log" 2>/dev/null | sed 's/^/    /'
    bad=$((bad + 1))
    continue
  fi
  execs=$(stat "$s" execs_done)
  rate=$(stat "$s" execs_per_sec)
  paths=$(stat "$s" corpus_count)
  crashes=$(stat "$s" saved_crashes)
  hangs=$(stat "$s" saved_hangs)
  # afl-fuzz saves a hang whenever one run took past the limit, which a loaded machine also causes: a hang
  # counts only when its input, run five times in one process, takes five seconds or more.
  real_hangs=0
  for f in "$out/findings/$t/default/hangs"/id:*; do
    [ -f "$f" ] || continue
    started=$(date +%s%N)
    timeout 60 dotnet "$out/plain/Korvane.Fuzz.dll" "$t" "$f" "$f" "$f" "$f" "$f" >/dev/null 2>&1
    took=$(( ($(date +%s%N) - started) / 1000000 ))
    if [ "$took" -ge 5000 ]; then
      real_hangs=$((real_hangs + 1))
    else
      mkdir -p "$out/findings/$t/default/unconfirmed"
      mv "$f" "$out/findings/$t/default/unconfirmed/"
    fi
  done
  [ "${hangs:-0}" -ne "$real_hangs" ] && hangs="$real_hangs/${hangs}"
  printf '%-12s %12s %10.0f %7s %8s %6s\n' "$t" "$execs" "$rate" "$paths" "$crashes" "$hangs"
  if [ "${crashes:-0}" -gt 0 ] || [ "$real_hangs" -gt 0 ]; then
    bad=$((bad + 1))
    n=0
    for f in "$out/findings/$t/default/crashes"/id:* "$out/findings/$t/default/hangs"/id:*; do
      [ -f "$f" ] || continue
      n=$((n + 1))
      [ "$n" -le 3 ] && echo "    finding: $f"
    done
    [ "$n" -gt 3 ] && echo "    ... and $((n - 3)) more in $out/findings/$t/default"
  fi
done
if [ "$bad" -gt 0 ]; then
  echo "fuzz: $bad target(s) with findings"
  exit 1
fi
echo "fuzz: no findings"
