#!/usr/bin/env bash
# The drawing benchmark, side by side on one virtual display: a bare Raylib-cs replay of a recorded
# frame (the baseline; bench/replay/climb-before holds the climb frame as the renderer drew it before
# culling and atlases) against the game itself, the bot playing the seeded climb with fixed 1/60 s
# frames as fast as the window draws. The game runs offline: with its in-process backend the bot's game
# (and so each frame's quads) changed from run to run with the backend's reply times, and the backend's
# own threads competed with the drawing. The two alternate ROUNDS times; each line is one run, then the
# median frame rates and the median of the rounds' ratios (each round's pair ran back to back, so
# the ratio holds while a shared machine's speed drifts).
# Both sides measure the steady state: the first SKIP frames (600 unless given: the game's loading
# screens, its menu and the first seconds of the code's warm-up; the replay skips as many) are drawn but
# left out, then FRAMES frames are measured.
# Usage: tools/draw-bench.sh [rounds] [frames] [replay_dir] [skip]   (BIN=path runs another build of the game)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
frames="${2:-1500}"
replay="${3:-bench/replay/climb-before}"
skip="${4:-600}"
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 2; }
dotnet build bench -c Release -v quiet -nologo >/dev/null
game="${BIN:-game/bin/Release/net10.0/SkyHopper}"
bench=bench/bin/Release/net10.0/SkyHopper.Bench
data="$(mktemp -d)"
log="$(mktemp)"
trap 'rm -rf "$data" "$log"' EXIT
total=$((skip + frames))
export game bench data frames replay rounds log skip total
# BENCH_DISPLAY=:N runs on that display (one already started) instead of a virtual display of its own.
run_on_display() { if [[ -n "${BENCH_DISPLAY:-}" ]]; then DISPLAY="$BENCH_DISPLAY" "$@"; else xvfb-run -a -s "-screen 0 720x1280x24" "$@"; fi; }
run_on_display bash -c '
  for ((i = 0; i < rounds; i++)); do
    "$bench" replay "$replay" "$total" "$skip" | tee -a "$log"
    rm -rf "${data:?}"/*
    "$game" --data-dir "$data" --offline --seed 7 --autoplay --width 540 --height 960 --draw-stats --draw-stats-skip "$skip" --frames "$total" 2>/dev/null | grep "^draw:" | tee -a "$log"
  done'
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
r=$(grep '^replay:' "$log" | sed 's/.*fps=\([0-9.]*\).*/\1/' | median)
g=$(grep '^draw:' "$log" | sed 's/.*fps=\([0-9.]*\).*/\1/' | median)
ratio=$(paste <(grep '^replay:' "$log" | sed 's/.*fps=\([0-9.]*\).*/\1/') <(grep '^draw:' "$log" | sed 's/.*fps=\([0-9.]*\).*/\1/') \
  | awk '{ printf "%.3f\n", $2 / $1 }' | median)
echo "median fps: replay $r, game $g; median of the rounds' game/replay ratios: $ratio"
