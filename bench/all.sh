#!/usr/bin/env bash
# Every benchmark once, then one table of every goal: measure, project, baseline, ratio, goal, met, and the machine
# load (1-minute average) before and after the run that measured it. The last line says how many goals are met.
#   bench/all.sh [PREFIX...]     only the sources named (e.g. FrameBench hotupdate600 startup)
#   BENCH_JOB='--job short'      extra arguments for the BenchmarkDotNet suites (default: each suite's own job)
# Each source prints "value KEY NUMBER" lines; the raw lines and every source's output stay in $BENCH_OUT
# (default: a new temporary folder, named at the end).
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bench="dotnet bench/Korvane.Bench/bin/Release/net10.0/Korvane.Bench.dll"

# ---- goals: one row per goal, "measure | project key | baseline key | goal". The ratio is project / baseline and
# is met when at most the goal; a baseline "-" makes the goal an upper limit on the project figure itself; a goal
# "-" is a line for history or a figure reported beside a goal. A key's first part names its source: a
# BenchmarkDotNet suite by type name ("Type.Method[(Param=v)].median" in ns, ".alloc" in bytes per operation), or
# a script source listed under "sources" below. A new suite joins with its goal rows; a new script also with one
# source row.
goals='
hot update 60 files: download and verify, against curl -Z    | hotupdate60.download.client    | hotupdate60.download.curl     | 1.25
hot update 60 files: against xargs curl (history)            | hotupdate60.download.client    | hotupdate60.download.xargs    | -
hot update 600 files: download and verify, against curl -Z   | hotupdate600.download.client   | hotupdate600.download.curl    | 1.0
hot update 600 files: against xargs curl (history)           | hotupdate600.download.client   | hotupdate600.download.xargs   | -
hot update 600 files: longest frame (ms)                     | hotupdate600.longestframe      | -                             | 33
hot update 600 files: requests in flight                     | hotupdate600.inflight          | -                             | 32
hot update 600 files: resident growth (MiB)                  | hotupdate600.residentmib       | -                             | 64
hot update 600 files: verify present, against md5sum lists   | hotupdate600.verify.client     | hotupdate600.verify.md5sum    | 1.0
hot update 6000 files: download and verify, against curl -Z  | hotupdate6000.download.client  | hotupdate6000.download.curl   | 1.0
hot update 6000 files: against xargs curl (history)          | hotupdate6000.download.client  | hotupdate6000.download.xargs  | -
hot update 6000 files: longest frame (ms)                    | hotupdate6000.longestframe     | -                             | 33
hot update 6000 files: requests in flight                    | hotupdate6000.inflight         | -                             | 32
hot update 6000 files: resident growth (MiB)                 | hotupdate6000.residentmib      | -                             | 64
hot update 6000 files: verify present, against md5sum lists  | hotupdate6000.verify.client    | hotupdate6000.verify.md5sum   | 1.0
5,000 asset loads, against reused-buffer reads               | AssetLoadBench.AsyncLoadsThroughTheAssetApi.median | AssetLoadBench.ReusedBufferReads.median | 2.0
5,000 asset loads, against ReadAllBytes (history)            | AssetLoadBench.AsyncLoadsThroughTheAssetApi.median | AssetLoadBench.SequentialReads.median   | -
repeated path lookup allocates (B)                           | PathLookupBench.RepeatedLookup.alloc | -                       | 0
Util.CallMethod, against the raw call                        | LuaCallBenchmarks.CallMethod.median         | LuaCallBenchmarks.RawPcall.median     | 1.4
Util.CallMethod fractional answer, against the raw call      | LuaCallBenchmarks.CallMethodFraction.median | LuaCallBenchmarks.RawPcall.median     | 1.4
Util.CallMethod cutscene calls, against the raw calls        | LuaCallBenchmarks.CutsceneCallMethod.median | LuaCallBenchmarks.RawCutscenePcalls.median | 1.4
bound static method, against a raw lua_CFunction             | LuaCallBenchmarks.BoundStatic.median        | LuaCallBenchmarks.RawCFunction.median | 1.25
socket client core 64 B, against the raw reader              | SocketFrameBench.ClientCore(Size=64).median    | SocketFrameBench.RawReader(Size=64).median    | 1.25
socket client core 1 KiB, against the raw reader             | SocketFrameBench.ClientCore(Size=1024).median  | SocketFrameBench.RawReader(Size=1024).median  | 1.25
socket client core 16 KiB, against the raw reader            | SocketFrameBench.ClientCore(Size=16384).median | SocketFrameBench.RawReader(Size=16384).median | 1.25
socket into Lua 64 B: frames later than the next frame       | socketlua.64.late              | -                             | 0
socket into Lua 1 KiB: frames later than the next frame      | socketlua.1024.late            | -                             | 0
socket into Lua 16 KiB: frames later than the next frame     | socketlua.16384.late           | -                             | 0
event firing by id allocates (B)                             | EventDispatcherBench.FireById100Handlers.alloc  | -            | 0
event firing by key allocates (B)                            | EventDispatcherBench.FireByKey100Handlers.alloc | -            | 0
frame loop, 10,000 behaviours, against a plain loop          | FrameBench.FramePhase.median   | FrameBench.PlainVirtualLoop.median | 1.0
file digest MD5_File, against md5sum                         | FileDigestBench.ToolsMd5_MD5_File.median | FileDigestBench.Md5sum.median | 0.9
file digest GetMD5HashFromFile, against md5sum               | FileDigestBench.FileHelper_GetMD5HashFromFile.median | FileDigestBench.Md5sum.median | 0.9
start-up headless, warm, against the bare program            | startup.headless.game          | startup.headless.bare         | 2.0
start-up headless, first start in a new folder               | startup.headless-first.game    | startup.headless-first.bare   | -
start-up window, warm, against the bare program              | startup.window.game            | startup.window.bare           | 1.2
start-up window, first start in a new folder                 | startup.window-first.game      | startup.window-first.bare     | -
navigation: 1,000 paths on 200 x 200 cells, against plain A*  | NavigationBench.SurfacePaths.median  | NavigationBench.PlainAStarPaths.median | 1.5
navigation: 50 agents steering, against a plain point loop    | NavigationBench.AgentSteering.median | NavigationBench.PlainPointLoop.median  | 2.0
navigation: 50 agents steering, against the walk alone (history) | NavigationBench.AgentSteering.median | NavigationBench.PlainWalkLoop.median | -
scene graph, 10,000 objects, against flat arrays             | SceneGraphBench.Transforms.median | SceneGraphBench.FlatArrays.median | 2.0
scene graph allocates (B)                                    | SceneGraphBench.Transforms.alloc  | -                             | 0
skinning 50 figures, against a flat palette loop             | SkinningBench.EngineSkinning.median | SkinningBench.FlatPaletteLoop.median | 1.5
sphere sweep, 1,000 colliders, against a flat-array loop     | SphereSweepBench.SceneQuerySweep(Colliders=1000).median | SphereSweepBench.FlatArrayLoop(Colliders=1000).median | 1.0
sphere sweep, 10 colliders, against a flat-array loop        | SphereSweepBench.SceneQuerySweep(Colliders=10).median | SphereSweepBench.FlatArrayLoop(Colliders=10).median | 1.5
sphere sweep allocates (B)                                   | SphereSweepBench.SceneQuerySweep(Colliders=1000).alloc | -                    | 0
furniture following, 1,000 colliders, against 10            | FurnitureFollowBench.Frame(Colliders=1000).median | FurnitureFollowBench.Frame(Colliders=10).median | 3.0
courtyard camera frame allocates (B)                         | CourtyardCameraBench.CameraFrame.alloc | -                                    | 0
12 lit figures in the window, against plain Raylib-cs        | scenewindow.engine             | scenewindow.plain             | 1.3
effects headless 1280 x 720: targets created after warm-up   | postfx.headless.created        | -                             | 0
effects headless 1280 x 720: bytes allocated per frame       | postfx.headless.allocperframe  | -                             | 0
render scene with effects in the window, against plain loop  | postfx.window.engine           | postfx.window.plain           | 1.25
battle read-outs in the window, against plain Raylib-cs      | battlewindow.engine            | battlewindow.plain            | 1.3
static face: single instance, against the static read         | StaticFaceBench.SingletonThroughState.median   | StaticFaceBench.SingletonStaticRead.median   | 2.0
static face: config value, against the static read            | StaticFaceBench.ConfigValueThroughState.median | StaticFaceBench.ConfigValueStaticRead.median | 2.0
spawn pool cycles, against instantiate and destroy           | SpawnPoolBench.SpawnAndDespawn.median       | SpawnPoolBench.InstantiateAndDestroy.median | 0.5
200 chat lines with 3 faces, against the texts without faces  | ChatLabelBench.AddData.median               | ChatLabelBench.LayoutWithoutFaces.median    | 6.0
500 kit loads, against the asset API                         | KitLoadBench.ThroughOneKitLoader.median      | KitLoadBench.ThroughTheAssetApi.median      | 2.0
script update, against curl -Z and md5sum lists             | scriptupdate.client            | scriptupdate.curl             | 1.5
script update: downloads in flight                           | scriptupdate.inflight          | -                             | 20
script update: longest frame (ms)                            | scriptupdate.longestframe      | -                             | 33
script re-copy, against cp -r                                | scriptupdate.recopy            | scriptupdate.cp               | 2
2,000 running tweens: a frame, against a plain loop         | TweenFrameBench.TweenStep.median | TweenFrameBench.PlainLoop.median | 3.0
2,000 running tweens: a frame allocates (B)                  | TweenFrameBench.TweenStep.alloc  | -                               | 0
2,000 tween ends by method name, against delegates           | TweenCompletionBench.ByName.median | TweenCompletionBench.ByDelegate.median | 2.0
2,000 messages by name, against delegate calls (history)     | TweenCompletionBench.MessagesByName.median | TweenCompletionBench.DirectCalls.median | -
idle in the login scene: CPU, against a bare loop            | idle.cpu.game                  | idle.cpu.bare                 | 1.2
10 effects of 200 particles, against flat arrays             | ParticleBench.EngineSimulation.median | ParticleBench.FlatArrays.median | 2.0
particle frame allocates (B)                                 | ParticleBench.EngineSimulation.alloc  | -                       | 0
50 skeletons of 40 bones posed into quads, against arrays    | SkeletonBench.Runtime.median | SkeletonBench.PlainArrays.median | 2.0
skeleton frame allocates (B)                                 | SkeletonBench.Runtime.alloc  | -                               | 0
home effects 10 min, trail on: heap growth (KiB)             | homememory.heapgrowthkib       | -                             | 256
home effects 10 min, trail on: mesh growth                   | homememory.meshgrowth          | -                             | 0
home effects 10 min, trail on: material growth               | homememory.materialgrowth      | -                             | 0
render scene 10 min: heap growth (KiB)                       | rendermemory.heapgrowthkib     | -                             | 256
render scene 10 min: render texture growth                   | rendermemory.targetgrowth      | -                             | 0
render scene 10 min: temporary texture growth                | rendermemory.poolgrowth        | -                             | 0
render scene 10 min: mesh growth                             | rendermemory.meshgrowth        | -                             | 0
held joystick frame: widget, bridge, 2 events, 2 calls       | JoystickFrameBench.HeldFrame.median | JoystickFrameBench.BareEventsAndCalls.median | 1.3
timeline frame, 5 x 50 x 40 command clips, against a plain loop | TimelineBench.Frame.median | TimelineBench.PlainLoop.median | 2.0
timeline frame allocates (B)                                 | TimelineBench.Frame.alloc      | -                             | 0
2,000-clip cutscene file into a built graph, against records | TimelineBench.FileIntoGraph.median | TimelineBench.FileIntoRecords.median | 3.0
sound frame, 64 effects through the sound manager, against their playing flags | SoundBench.Frame.median | SoundBench.PlainLoop.median | 2.0
sound frame allocates (B)                                    | SoundBench.Frame.alloc         | -                             | 0
UI draw list, 2,000 widgets in 20 clipped panels: rebuild    | UiDrawListBench.FullRebuild.median | UiDrawListBench.PlainSortAndEmit.median | 2.0
UI draw list: a frame with nothing changed, against a rebuild | UiDrawListBench.UnchangedFrame.median | UiDrawListBench.FullRebuild.median | 0.1
recycled list fling frame, against the view dragging its rows | RecycledListBench.RecycledList.median | RecycledListBench.ScrollViewAlone.median | 1.5
recycled list fling frame, against 10,000 real rows clipped  | RecycledListBench.RecycledList.median | RecycledListBench.RealRowsClipped.median | 0.1
recycled list frame allocates, against the bare frame (B)    | RecycledListBench.RecycledList.alloc | RecycledListBench.FrameAlone.alloc | 1.0
carousel scale pass, 100 items, against plain arrays         | CarouselScaleBench.ScalePass.median | CarouselScaleBench.PlainArrays.median | 2.0
idle in the login scene: memory, against a bare loop         | idle.rss.game                  | idle.rss.bare                 | 1.3
older launcher hash check, against md5sum lists              | oldersteps.hash.client         | oldersteps.hash.md5sum        | 1.0
older launcher unzip step, against unzip -P in turn          | oldersteps.unzip.client        | oldersteps.unzip.unzip        | 2
package download, join and digest, against curl and md5sum   | standby.apk.client             | standby.apk.curl              | 1.5
package download: the join and digest frame (ms)             | standby.apk.joinms             | -                             | -
standby thread downloader, against curl -Z                   | standby.files.client           | standby.files.curl            | 1.25
standby thread downloader: requests in flight                | standby.files.inflight         | -                             | 32
20 uploads of 4 MiB to the loopback FTP server, against curl -T | devtools.upload.client | devtools.upload.curl         | 1.5
bundle copy test, 500 files of 200 KiB, uncapped, against cp -r | devtools.copy.client   | devtools.copy.cp             | 3
bundle copy test at 60 fps, against cp -r (reported)          | devtools.copy.client60         | devtools.copy.cp              | -
pb.decode 1 KiB from Lua, against the Google.Protobuf parse | PbBench.PbDecode.median        | PbBench.GoogleParse.median    | 3.33
pb.decode: plain Lua making the same tables (split)          | PbBench.LuaBuild.median        | PbBench.GoogleParse.median    | -
pb.encode 1 KiB from Lua, against the Google.Protobuf write | PbBench.PbEncode.median        | PbBench.GoogleWrite.median    | 3.33
movie 60 s 1280 x 540: decode to texture, against ffmpeg read and dropped | movie.throughput.player | movie.throughput.plain | 1.11
movie at speed 1: frames dropped (%)                         | movie.droppedpercent           | -                             | 1
movie: main-thread work a shown frame, against one frame copy | movie.mainperframe.player     | movie.mainperframe.copy       | 2.0
movie: most frames waiting in the ring                       | movie.ringmax                  | -                             | 4
movie: seek to its first new frame (ms)                      | movie.seekms                   | -                             | -
battle read-outs, 500 units, one second, against plain structs | HudReadoutBench.Battle.median | HudReadoutBench.PlainBattle.median | 2.0
battle read-outs: one second allocates (B; 2,000 adds, 1 KiB each) | HudReadoutBench.Battle.alloc | -                       | 2048000
battle read-outs: a frame without adds allocates (B)         | HudReadoutBench.FrameWithoutAdds.alloc | -                    | 0
cutscene pose snapshots, 10 x 80 bones, against a plain loop | CutsceneCharacterBench.Snapshots.median | CutsceneCharacterBench.PlainNineValueLoop.median | 3.0
cutscene pose snapshots allocate (B)                         | CutsceneCharacterBench.Snapshots.alloc | -                    | 0
cutscene idle graphs and timeline tracks, 10 characters, against straight sampling | CutsceneCharacterBench.GraphAndTimelineFrame.median | CutsceneCharacterBench.StraightSampling.median | 1.5
'

# ---- script sources: "first key part | command" (anything else is a BenchmarkDotNet suite of that type name)
sources='
hotupdate60   | bench/hotupdate-side-by-side.sh --files 60 --mib 44
hotupdate600  | bench/hotupdate-side-by-side.sh --files 600 --mib 440
hotupdate6000 | bench/hotupdate-side-by-side.sh --files 6000 --mib 440
socketlua     | '"$bench"' socketlua
startup       | bench/startup.sh 9
scenewindow   | bench/scene-window-side-by-side.sh 3
postfx        | bench/postfx-side-by-side.sh
battlewindow  | bench/battle-window-side-by-side.sh 3
scriptupdate  | bench/scriptupdate-side-by-side.sh
idle          | bench/idle-side-by-side.sh
oldersteps    | bench/oldersteps-side-by-side.sh
standby       | bench/standby-side-by-side.sh
movie         | bench/movie-side-by-side.sh
devtools      | bench/devtools-side-by-side.sh
homememory    | bench/home-memory.sh 10
rendermemory  | bench/render-memory.sh 10
'

trim() { sed -e 's/^ *//' -e 's/ *$//'; }
load() { cut -d' ' -f1 /proc/loadavg; }
out=${BENCH_OUT:-$(mktemp -d -t korvane-bench-all-XXXXXX)}
mkdir -p "$out"
: >"$out/values"

echo "building..."
dotnet build bench/Korvane.Bench -c Release -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 2; }

# the sources the goals name, in the order of first use
mapfile -t prefixes < <(printf '%s\n' "$goals" | awk -F'|' 'NF >= 4 { for (i = 2; i <= 3; i++) { k = $i; gsub(/ /, "", k); if (k != "-") { split(k, p, "."); if (!(p[1] in seen)) { seen[p[1]] = 1; print p[1] } } } }')
if [ $# -gt 0 ]; then prefixes=("$@"); fi

# one source: runs it, keeps its output, and notes its figures with the load before and after
run_source() { # name command
  local name=$1 cmd=$2 before after rc n
  before=$(load)
  echo "[$(date +%H:%M:%S)] $name: $cmd (load $before)"
  bash -c "$cmd" >"$out/$name.log" 2>&1
  rc=$?
  after=$(load)
  grep '^value ' "$out/$name.log" | awk -v s="$name" -v b="$before" -v a="$after" '{ print $2, $3, s, b, a }' >>"$out/values"
  n=$(grep -c '^value ' "$out/$name.log")
  echo "           $n figures, exit $rc, load after $after (output: $out/$name.log)"
}

# the scripts one by one; the suites in one BenchmarkDotNet run (one build of its generated project, each
# benchmark still in processes of its own)
filters=()
for prefix in "${prefixes[@]}"; do
  cmd=$(printf '%s\n' "$sources" | awk -F'|' -v p="$prefix" '{ k = $1; gsub(/ /, "", k) } k == p { sub(/^[^|]*\| */, ""); print; exit }')
  if [ -n "$cmd" ]; then run_source "$prefix" "$cmd"; else filters+=("'*.${prefix}.*'"); fi
done
if [ ${#filters[@]} -gt 0 ]; then run_source suites "$bench values --filter ${filters[*]} ${BENCH_JOB:-}"; fi

echo
printf '%s\n' "$goals" | awk -F'|' -v values="$out/values" '
  BEGIN { while ((getline line < values) > 0) { split(line, f, " "); v[f[1]] = f[2]; lb[f[1]] = f[4]; la[f[1]] = f[5] } }
  function t(s) { gsub(/^ +| +$/, "", s); return s }
  function fmt(x) { return x == "" ? "-" : (x >= 1000 ? sprintf("%.0f", x) : sprintf("%.4g", x)) }
  NF >= 4 {
    m = t($1); p = t($2); b = t($3); g = t($4)
    pv = (p in v) ? v[p] : ""; bv = (b != "-" && b in v) ? v[b] : ""
    if (b == "-") r = pv; else r = (pv != "" && bv != "" && bv > 0) ? pv / bv : ""
    if (g == "-") met = ""; else if (r == "") { met = "not measured"; goals++ } else { goals++; met = (r <= g + 0) ? "met" : "MISSED"; if (met == "met") ok++ }
    ld = (p in lb) ? lb[p] "->" la[p] : "-"
    rows[++n] = sprintf("%-62s %12s %12s %8s %6s  %-12s %s", m, fmt(pv), (b == "-" ? "-" : fmt(bv)), (r == "" ? "-" : sprintf("%.2f", r)), g, met, ld)
  }
  END {
    printf "%-62s %12s %12s %8s %6s  %-12s %s\n", "measure", "project", "baseline", "ratio", "goal", "met", "load before->after"
    for (i = 1; i <= n; i++) print rows[i]
    printf "\n%d of %d goals met (figures: medians; suites in ns per operation or bytes, scripts in s or ms as their rows say)\n", ok, goals
  }'
echo "raw figures and logs: $out"
