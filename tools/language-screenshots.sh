#!/usr/bin/env bash
# Takes the menu, revive and summary screens in other languages (docs/screenshots/LANG-*.png), with the
# same seeded bot and backend as tools/screenshots.sh, which does the work.
# Usage: tools/language-screenshots.sh [language codes...]   (default: de ru ja zh ko)
set -euo pipefail
cd "$(dirname "$0")/.."
langs=("$@")
((${#langs[@]})) || langs=(de ru ja zh ko)
LANGS="${langs[*]}" exec tools/screenshots.sh menu revive summary
