#!/usr/bin/env bash
# Takes the pictures of the menu's online screens (leaderboard, more games, menu, settings with the
# country flag) in English, German and Japanese against a seeded standalone backend: the menu part of
# tools/screenshots.sh, which does the work. Usage: tools/menu-screenshots.sh [display]
# (default: a private display of its own; give one, e.g. :71, to use a running X server).
set -euo pipefail
cd "$(dirname "$0")/.."
DISPLAY_FOR_SHOTS="${1:-}" LANGS="${LANGS:-en de ja}" exec tools/screenshots.sh leaderboard menu settings more-games
