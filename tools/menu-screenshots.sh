#!/usr/bin/env bash
# Takes the pictures of the menu's online screens from the real window under a virtual display: a
# standalone backend on a free loopback port, seeded with players from several countries (each signs up
# anonymously and writes its own leaderboard row, as a game does), then the game against it on the
# leaderboard, the more-games screen, the menu and the settings, in English, German and Japanese.
# Usage: tools/menu-screenshots.sh [display]   (default: a display of xvfb-run's choosing)
# Writes docs/screenshots/menu-leaderboard.png, leaderboard-flags.png, more-games.png and
# {en,de,ja}-menu-links.png, {en,de,ja}-settings-country.png, {en,de,ja}-leaderboard.png.
set -euo pipefail
cd "$(dirname "$0")/.."
display="${1:-}"
seed=7
out=docs/screenshots
mkdir -p "$out"
dotnet build game -c Release -v quiet -nologo >/dev/null
dotnet build server -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
work="$(mktemp -d)"
server_pid=""
cleanup() {
  [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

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
echo "seeded ${#players[@]} players on $root"

run() { # name frame [extra args...]; SIZE=WxH for another window size, LOCALE=ll_CC for the device's locale
  local name="$1" frame="$2"; shift 2
  rm -rf "$work/game"
  local size="${SIZE:-540x960}"
  local args=(env LANG="${LOCALE:-en_US}.UTF-8" "$bin" --data-dir "$work/game" --seed "$seed" --width "${size%x*}" --height "${size#*x}" --server "$root"
    --screenshot "$PWD/$out/$name.png" --screenshot-frame "$frame" "$@")
  if [[ -n "$display" ]]; then DISPLAY="$display" timeout 120 "${args[@]}" >/dev/null 2>&1 || true
  else xvfb-run -a -s "-screen 0 800x1400x24" timeout 120 "${args[@]}" >/dev/null 2>&1 || true; fi
  [[ -f "$out/$name.png" ]] && echo "$out/$name.png" || echo "failed: $name" >&2
}

run menu-leaderboard 300 --autoplay --autoplay-stop-at leaderboard
# The flags at a larger window, to see them close.
SIZE=720x1280 run leaderboard-flags 420 --autoplay --autoplay-stop-at leaderboard --language en
run more-games 300 --autoplay --autoplay-stop-at moregames
declare -A locale=([en]=en_US [de]=de_DE [ja]=ja_JP)
for lang in en de ja; do
  run "$lang-menu-links" 150 --language "$lang"
  # The player's country comes from the backend, which goes by the device's locale here (no address table).
  LOCALE="${locale[$lang]}" run "$lang-settings-country" 400 --autoplay --autoplay-stop-at settings --language "$lang"
  run "$lang-leaderboard" 300 --autoplay --autoplay-stop-at leaderboard --language "$lang"
done
