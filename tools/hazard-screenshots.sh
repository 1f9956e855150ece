#!/usr/bin/env bash
# Takes the pictures of the power-ups and hazards in play for docs/screenshots/: the shield hat, the
# magnet's aura and sparkle, the super jump's jelly cake, a flight, a spider on its thread, a frog on
# the platforms and a falling object under its warning sign. The bot plays a seeded game and each
# picture is taken after a fixed number of frames.
# A screenshot run advances the game by a fixed 1/60 s per frame, so the same seed and frame give the
# same picture on any machine. Usage: tools/hazard-screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 2; }
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

shot() { # name seed frame
  local name="$1" seed="$2" frame="$3"
  rm -rf "${data:?}"/*
  rm -f "$out/$name.png"
  xvfb-run -a -s "-screen 0 720x1280x24" "$bin" --data-dir "$data" --autoplay --seed "$seed" --width 540 --height 960 \
    --screenshot "$PWD/$out/$name.png" --screenshot-frame "$frame" >/dev/null 2>&1 || true
  if [[ -f "$out/$name.png" ]]; then echo "$out/$name.png (seed $seed, frame $frame)"; else echo "failed: $name" >&2; fi
}

shot powerup-shield 1 600        # the hat on the cat's head
shot powerup-magnet 1 745        # the aura round the cat, turning and pulsing, with its sparkle
shot powerup-magnet-pickup 1 694 # the small magnet flying up spinning before it settles at the neck
shot powerup-superjump 1 345     # the cat launched three rows up from a jelly cake
shot powerup-flight 2 545        # the flat flying cat with its trail
shot hazard-falling-sign 2 548   # a warning sign blinking under the HUD, the object hanging behind it
shot hazard-falling 3 960        # a falling object dropping, the sign gone
shot hazard-spider 3 1560        # a spider on its thread, a frog on the platforms below
shot hazard-frog 3 1500          # a frog sitting on the timed platforms, the cat shielded under a magnet
