#!/usr/bin/env bash
# Start-up budget: the window's first frame within a second of the process start, in every language.
# Runs the Release game under a private Xvfb per language and prints the game's own measurement (the
# "[Window] first frame shown N ms" line: the loading screen's backdrop, shown as soon as the window is
# open; "first game frame shown": the loading screen as the game draws it) and the fonts it loaded with their atlas sizes and load times.
# Usage: bench/first-frame.sh [language codes...]   (default: all ten)
set -euo pipefail
cd "$(dirname "$0")/.."
langs=("$@")
((${#langs[@]})) || langs=(en de es fr it ru uk zh ja ko)
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for lang in "${langs[@]}"; do
  rm -rf "$data"/*
  log=$(xvfb-run -a -s "-screen 0 720x1280x24" "$bin" --data-dir "$data" --language "$lang" --frames 240 --log-level debug 2>&1 || true)
  first=$(grep -oE 'first (game )?frame shown [0-9]* ms' <<<"$log" | paste -sd ',' -)
  fonts=$(grep -o '\[Fonts\] .*' <<<"$log" | sed 's/\[Fonts\] //' | paste -sd ';' -)
  echo "$lang: ${first:-no first frame}; fonts: ${fonts:-none}"
done
