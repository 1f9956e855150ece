#!/usr/bin/env bash
# Takes the menu, revive and summary screens in other languages (docs/screenshots/LANG-*.png) from the
# real window under a virtual display, with the same seeded bot as tools/screenshots.sh.
# Usage: tools/language-screenshots.sh [language codes...]   (default: de ru ja zh ko)
set -euo pipefail
cd "$(dirname "$0")/.."
langs=("$@")
((${#langs[@]})) || langs=(de ru ja zh ko)
seed=7
out=docs/screenshots
mkdir -p "$out"
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

shot() { # name frame [extra args...]; STOP_AT=revive|summary keeps the bot on that screen
  local name="$1" frame="$2"; shift 2
  rm -rf "$data"/*
  xvfb-run -a -s "-screen 0 720x1280x24" "$bin" --data-dir "$data" --seed "$seed" --width 540 --height 960 \
    --screenshot "$PWD/$out/$name.png" --screenshot-frame "$frame" ${STOP_AT:+--autoplay-stop-at "$STOP_AT"} "$@" >/dev/null 2>&1 || true
  [[ -f "$out/$name.png" ]] && echo "$out/$name.png" || echo "failed: $name" >&2
}

for lang in "${langs[@]}"; do
  shot "$lang-menu" 150 --language "$lang"
  STOP_AT=revive shot "$lang-revive" "${REVIVE_FRAME:-3600}" --autoplay --language "$lang"
  STOP_AT=summary shot "$lang-summary" "${SUMMARY_FRAME:-3800}" --autoplay --language "$lang"
done
