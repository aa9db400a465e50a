#!/usr/bin/env bash
# The battle read-outs at 1280 x 720 (12 figures with head bars, 300 live damage entries, 10 effects): the engine
# against a plain Raylib-cs loop drawing the same meshes pre-skinned and the same quads, glyphs and particles,
# one process per side, alternating, under xvfb-run when there is no display (see bench/README.md).
# Usage: bench/battle-window-side-by-side.sh [ROUNDS]
WINDOW_BENCH_COMMAND=battlewindow exec "$(dirname "$0")/scene-window-side-by-side.sh" "$@"
