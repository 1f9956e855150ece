#!/usr/bin/env bash
# Takes the pictures of every screen in docs/screenshots/ from the real window under a private virtual
# display, in English, German and Japanese: LANG-SCREEN.png, one flat folder, so a screen's languages sort
# side by side and the older links (de-menu.png, ja-leaderboard.png) keep their names.
#
# A standalone backend runs on a free loopback port, seeded with players from several countries (each
# signs up anonymously and writes its own leaderboard row, as a game does); every online picture uses it,
# the offline ones run with --offline. The bot plays a seeded game and stays on the screen asked for
# (--autoplay-stop-at), so the same command gives the same pictures. The screens only a hand reaches (the
# house ads from the ads test screen, the about popup) are clicked with xdotool and taken with ImageMagick's
# import once the click has had its effect.
#
# Usage: tools/screenshots.sh [SCREEN...]        (default: all; see `screens` below for the names)
#   LANGS="en de ja"  the languages (any of the game's codes)   SEED=7  the bot's seed
#   DISPLAY_FOR_SHOTS=:N  use this running X display instead of starting a private one
# Needs: Xvfb, ImageMagick (import), xdotool, curl, python3.
set -euo pipefail
cd "$(dirname "$0")/.."
read -r -a langs <<<"${LANGS:-en de ja}"
seed="${SEED:-7}"
out=docs/screenshots
mkdir -p "$out"
for tool in Xvfb import xdotool curl python3; do
  command -v "$tool" >/dev/null || { echo "$tool is missing (apt-get install -y xvfb imagemagick xdotool curl python3)" >&2; exit 2; }
done
dotnet build game -c Release -v quiet -nologo >/dev/null
dotnet build server -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
work="$(mktemp -d)"
server_pid="" xvfb_pid=""
cleanup() {
  [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null || true
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# One private display for the whole run: Xvfb picks a free number itself (-displayfd), so two copies of
# this script, or another engineer's display, never meet.
if [[ -n "${DISPLAY_FOR_SHOTS:-}" ]]; then
  export DISPLAY="$DISPLAY_FOR_SHOTS"
else
  Xvfb -displayfd 1 -screen 0 800x1400x24 -nolisten tcp >"$work/display" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 1 50); do [[ -s "$work/display" ]] && break; sleep 0.2; done
  [[ -s "$work/display" ]] || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -1 "$work/display")"
fi

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
root="http://127.0.0.1:$port"
dotnet server/bin/Release/net10.0/SkyHopper.Server.dll --urls "$root" --data-dir "$work/server" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do curl -fsS "$root/healthz" >/dev/null 2>&1 && break; sleep 0.2; done
curl -fsS "$root/healthz" >/dev/null || { echo "the backend did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

# name score skin country: one player each.
players=(
  "Mia 1840 3 DE" "Kenji 1622 5 JP" "Olena 1590 2 UA" "Lucas 1411 7 BR" "Amara 1377 1 NG"
  "Noah 1204 0 US" "Ingrid 1180 9 SE" "Priya 990 4 IN" "Mateo 845 6 MX" "Chloe 760 8 FR"
  "Aiko 702 11 JP" "Jonas 655 10 DE" "Sofia 610 12 IT" "Liam 540 2 IE" "Zoe 480 0 -"
  "Min-jun 420 13 KR" "Ana 390 14 ES" "Emil 350 3 PL" "Lea 300 1 CA" "Tom 250 5 GB"
  "Yara 200 6 EG" "Ravi 150 7 AU"
)
for p in "${players[@]}"; do
  read -r name score skin country <<<"$p"
  [[ "$country" == "-" ]] && country=""
  session=$(curl -fsS -X POST "$root/auth/signup/anonymous" -H 'Content-Type: application/json' -d '{}')
  read -r id token < <(python3 -c 'import json,sys; s=json.load(sys.stdin); print(s["userId"], s["idToken"])' <<<"$session")
  row=$(python3 -c 'import json,sys; print(json.dumps({"UserId":sys.argv[1],"UserName":sys.argv[2],"HishScore":int(sys.argv[3]),"SkinUsed":int(sys.argv[4]),"CountryCode":sys.argv[5]}))' "$id" "$name" "$score" "$skin" "$country")
  curl -fsS -X PUT "$root/leaderboard/$id.json" -H "Authorization: Bearer $token" -H 'Content-Type: application/json' -d "$row" >/dev/null
done
echo "seeded ${#players[@]} players on $root (display $DISPLAY)"

declare -A locale=([en]=en_US [de]=de_DE [ja]=ja_JP [es]=es_ES [fr]=fr_FR [it]=it_IT [ru]=ru_RU [uk]=uk_UA [zh]=zh_CN [ko]=ko_KR)

# The game's command for one picture: a fresh data folder, the seeded bot's seed, a 540 x 960 window (SIZE=WxH
# for another), the device's locale of the language (the backend gives a new player the locale's country,
# which the settings' flag shows), online against the seeded backend unless the arguments say --offline.
game_args() { # lang [extra args...]
  local lang="$1"; shift
  rm -rf "$work/game"
  local size="${SIZE:-540x960}" backend=(--server "$root")
  for a in "$@"; do [[ "$a" == --offline ]] && backend=(); done
  cmd=(env LANG="${locale[$lang]:-en_US}.UTF-8" "$bin" --data-dir "$work/game" --seed "$seed"
    --width "${size%x*}" --height "${size#*x}" --language "$lang" "${backend[@]}" "$@")
}

done_shot() { [[ -f "$out/$1.png" ]] && echo "$out/$1.png" || echo "failed: $1" >&2; }

# A picture the game takes itself after FRAME frames (the window runs in real time).
shot() { # name lang frame [extra args...]
  local name="$1" lang="$2" frame="$3"; shift 3
  rm -f "$out/$name.png"
  game_args "$lang" --screenshot "$PWD/$out/$name.png" --screenshot-frame "$frame" "$@"
  timeout 120 "${cmd[@]}" >"$work/game.log" 2>&1 || true
  done_shot "$name"
}

# A picture after clicks: the game starts, and once its window is up each step runs in turn: "wait S"
# sleeps S seconds, "click X Y" presses the left button at pixel (X, Y) of the game's window, "press X Y S"
# holds it there S seconds, "take" saves the window. The game is then asked to end (SIGTERM closes it as the window's close button does).
clicked() { # name lang "steps" [extra args...]
  local name="$1" lang="$2" steps="$3"; shift 3
  rm -f "$out/$name.png"
  game_args "$lang" "$@"
  "${cmd[@]}" >"$work/game.log" 2>&1 &
  local pid=$! wid=""
  for _ in $(seq 1 100); do
    wid=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    [[ -n "$wid" ]] && break; sleep 0.2
  done
  if [[ -z "$wid" ]]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done_shot "$name"; return; fi
  local step
  while read -r step a b; do
    case "$step" in
      wait) sleep "$a" ;;
      # Held a moment: a press and release inside one frame's event poll would be lost.
      click) xdotool mousemove --window "$wid" "$a" "$b"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1 ;;
      press) read -r y held <<<"$b"; xdotool mousemove --window "$wid" "$a" "$y"; sleep 0.2; xdotool mousedown 1; sleep "$held"; xdotool mouseup 1 ;;
      take) import -window "$wid" "$out/$name.png" ;;
    esac
  done < <(tr ';' '\n' <<<"$steps")
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  done_shot "$name"
}

# The screens, in the order taken: the leaderboard first, before the later runs' players join the board.
screens=(leaderboard loading menu climb pause revive revive-offline summary summary-offline settings
  about skins more-games no-internet house-ad-interstitial house-ad-rewarded ads-test flag-panel more-games-panel)
wanted=("$@")
((${#wanted[@]})) || wanted=("${screens[@]}")
want() { local s; for s in "${wanted[@]}"; do [[ "$s" == "$1" ]] && return 0; done; return 1; }

# The ads test screen's buttons and the settings' about button, in pixels of the 540 x 960 window.
show_interstitial="400 303" show_rewarded="400 440" about_button="400 718"

for lang in "${langs[@]}"; do
  want leaderboard && shot "$lang-leaderboard" "$lang" 300 --autoplay --autoplay-stop-at leaderboard
done
want_en() { local l; for l in "${langs[@]}"; do [[ "$l" == en ]] && return 0; done; return 1; }
# The flags at a larger window, to see them close.
want leaderboard && want_en && SIZE=720x1280 shot leaderboard-flags en 420 --autoplay --autoplay-stop-at leaderboard
for lang in "${langs[@]}"; do
  # The bar part-way, while the backend's sign-in is answered.
  want loading && shot "$lang-loading" "$lang" 12
  want menu && shot "$lang-menu" "$lang" 150
  want climb && shot "$lang-climb" "$lang" "${CLIMB_FRAME:-780}" --autoplay --offline
  want pause && shot "$lang-pause" "$lang" "${PAUSE_FRAME:-400}" --autoplay --autoplay-stop-at pause --offline
  # The later screens are caught by holding the bot on them (it then also stops steering after 5 s of
  # play, so hunger ends the run). Online the backend's house ads offer the free revive and the coins video.
  want revive && shot "$lang-revive" "$lang" "${REVIVE_FRAME:-3600}" --autoplay --autoplay-stop-at revive
  want revive-offline && shot "$lang-revive-offline" "$lang" "${REVIVE_FRAME:-3600}" --autoplay --autoplay-stop-at revive --offline
  want summary && shot "$lang-summary" "$lang" "${SUMMARY_FRAME:-3800}" --autoplay --autoplay-stop-at summary
  want summary-offline && shot "$lang-summary-offline" "$lang" "${SUMMARY_FRAME:-3800}" --autoplay --autoplay-stop-at summary --offline
  want settings && shot "$lang-settings" "$lang" 400 --autoplay --autoplay-stop-at settings
  # The about popup is the about button's hidden long press (5 s; a short press opens the studio's site).
  want about && clicked "$lang-about" "$lang" "wait 7;press $about_button 7;wait 1;take" --autoplay --autoplay-stop-at settings
  want skins && shot "$lang-skins" "$lang" "${SKINS_FRAME:-300}" --autoplay --autoplay-stop-at skins --offline
  want more-games && shot "$lang-more-games" "$lang" 300 --autoplay --autoplay-stop-at moregames
  # Offline the menu's leaderboard button brings the no-connection toast.
  want no-internet && shot "$lang-no-internet" "$lang" 200 --autoplay --autoplay-stop-at leaderboard --offline
  want house-ad-interstitial && clicked "$lang-house-ad-interstitial" "$lang" "wait 7;click $show_interstitial;wait 1.2;take" --ads-test
  want house-ad-rewarded && clicked "$lang-house-ad-rewarded" "$lang" "wait 7;click $show_rewarded;wait 1.2;take" --ads-test
done
# The developers' screens, in English.
want_en || exit 0
want ads-test && shot en-ads-test en 300 --ads-test
want flag-panel && shot en-flag-panel en 200 --flag-panel --offline
want more-games-panel && shot en-more-games-panel en 300 --more-games-panel "$root"
