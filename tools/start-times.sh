#!/usr/bin/env bash
# Start-up times of the play command (no arguments: the in-process backend, the player's language),
# RUNS rounds of three starts on $DISPLAY (else a virtual display of its own), each round in a fresh home folder: the
# first start, a second one ("again": the data folder, the caches and the kept session are there, the compiled-methods
# list is the first start's) and a third ("usual": everything as a start after a usual one finds it). Prints each
# start's window lines ("first frame shown": the loading screen's backdrop; "first game frame shown":
# the loading screen drawn by the game; "Menu shown"), then the medians. The machine's load swings
# these by tens of ms: compare medians of runs made side by side.
# Usage: tools/start-times.sh [runs] [seconds per start]   (BIN=path runs another build of the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
secs="${2:-3}"
[[ -n "${DISPLAY:-}" ]] || command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 2; }
if [[ -z "${BIN:-}" ]]; then dotnet build game -c Release -v quiet -nologo >/dev/null; fi
export bin="${BIN:-game/bin/Release/net10.0/SkyHopper}" runs secs
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
export log
# On the display in DISPLAY when one is set (a private Xvfb), else on a virtual one of its own.
wrap=(xvfb-run -a -s "-screen 0 720x1280x24")
[[ -n "${DISPLAY:-}" ]] && wrap=()
"${wrap[@]}" bash -c '
  once() {
    HOME="$home" XDG_DATA_HOME="$home/data" timeout -s INT "$secs" "$bin" 2>&1 | grep -E "first frame shown|first game frame shown|Menu shown" \
      | sed -E "s/.*(first frame|first game frame|Menu) shown ([0-9]+) ms.*/$1 \1=\2/" | paste -sd " " -
  }
  for ((i = 0; i < runs; i++)); do
    home="$(mktemp -d)"
    # The first start in a home makes the data folder and the backend'"'"'s database; the second and third are usual starts.
    once first | tee -a "$log"
    once again | tee -a "$log"
    once usual | tee -a "$log"
    rm -rf "$home"
  done'
median() { sort -n | awk '{ a[NR] = $1 } END { if (NR) print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; else print "-" }'; }
for start in first again usual; do
  for key in "first frame" "first game frame" "Menu"; do
    printf '%s start, %s: median %s ms\n' "$start" "$key" "$(grep "^$start " "$log" | grep -o "$key=[0-9]*" | cut -d= -f2 | median)"
  done
done
