#!/usr/bin/env bash
# Takes the pictures in docs/screenshots/ from the real window under a virtual display: the menu, a
# climb in progress, the revive screen, the score summary, the pause menu, the settings and the skins screens. The bot plays a seeded game, so the same
# command gives the same pictures. Usage: tools/screenshots.sh [seed]
set -euo pipefail
cd "$(dirname "$0")/.."
seed="${1:-7}"
out=docs/screenshots
mkdir -p "$out"
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

shot() { # name frame [extra args...]; STOP_AT=revive|summary|pause|settings|skins keeps the bot on that screen
  local name="$1" frame="$2"; shift 2
  rm -rf "$data"/*
  xvfb-run -a -s "-screen 0 720x1280x24" "$bin" --data-dir "$data" --seed "$seed" --width 540 --height 960 \
    --screenshot "$PWD/$out/$name.png" --screenshot-frame "$frame" ${STOP_AT:+--autoplay-stop-at "$STOP_AT"} "$@" >/dev/null 2>&1 || true
  [[ -f "$out/$name.png" ]] && echo "$out/$name.png" || echo "failed: $name" >&2
}

# The window runs in real time, so the later screens are caught by holding the bot on them (it then
# also stops steering after 5 s of play, so hunger ends the run).
shot menu 150
shot climb "${CLIMB_FRAME:-780}" --autoplay
STOP_AT=revive shot revive "${REVIVE_FRAME:-3600}" --autoplay
STOP_AT=summary shot summary "${SUMMARY_FRAME:-3800}" --autoplay
STOP_AT=pause shot pause "${PAUSE_FRAME:-400}" --autoplay
STOP_AT=settings shot settings "${SETTINGS_FRAME:-200}" --autoplay
STOP_AT=skins shot skins "${SKINS_FRAME:-300}" --autoplay
