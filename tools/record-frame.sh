#!/usr/bin/env bash
# Records everything one frame of the seeded climb draws (quads, textures, clears, scissors) into a
# folder, for the drawing benchmark's bare raylib replay (bench: `replay DIR`). The bot plays the
# seeded game under a virtual display and frame FRAME (default 780, the climb picture's) is recorded.
# Usage: tools/record-frame.sh OUT_DIR [seed] [frame]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: tools/record-frame.sh OUT_DIR [seed] [frame]}"
seed="${2:-7}"
frame="${3:-780}"
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 2; }
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
rm -rf "$out"
xvfb-run -a -s "-screen 0 720x1280x24" "$bin" --data-dir "$data" --seed "$seed" --autoplay --width 540 --height 960 \
  --record-frame "$out" --screenshot-frame "$frame" >/dev/null 2>&1 || true
[[ -f "$out/frame.txt" ]] || { echo "failed: no frame recorded in $out" >&2; exit 1; }
echo "$out: $(grep -c '^quad' "$out/frame.txt") quads, $(grep -c '^texture' "$out/frame.txt") textures"
