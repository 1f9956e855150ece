#!/usr/bin/env bash
# Where the window's resident memory goes after SECONDS of bot play (default 120): runs the seeded bot
# in the real window (paced as a player sees it), copies /proc/PID/smaps just before the end, and prints
# the resident total and the largest mappings grouped by what they map (a library, the GC heap, anonymous
# memory: the native heap and GL driver buffers). tools/draw-bench.sh and --draw-stats print the game's
# own memory line (managed heap, live data after a full collection).
# Usage: tools/memory-profile.sh [seconds] [extra game arguments...]   (BIN=path measures another build;
#        SMAPS=path keeps the copy of /proc/PID/smaps, LOG=path the game's output)
set -euo pipefail
cd "$(dirname "$0")/.."
secs="${1:-120}"; shift || true
if [[ -z "${BIN:-}" ]]; then dotnet build game -c Release -v quiet -nologo >/dev/null; fi
bin="${BIN:-game/bin/Release/net10.0/SkyHopper}"
[[ -n "${DISPLAY:-}" ]] || { echo "Set DISPLAY to a private virtual display (Xvfb :N)." >&2; exit 2; }
data="$(mktemp -d)"; snap="$(mktemp)"; out="$(mktemp)"
trap 'rm -rf "$data" "$snap" "$out"' EXIT
# A second start is measured: the first one fills the data folder (record, backend, picture cache).
timeout -s INT 8 "$bin" --data-dir "$data" --width 540 --height 960 >/dev/null 2>&1 || true
timeout -s INT $((secs + 3)) "$bin" --data-dir "$data" --seed 7 --autoplay --width 540 --height 960 "$@" >"$out" 2>&1 &
pid=$!
end=$((SECONDS + secs))
while kill -0 "$pid" 2>/dev/null && ((SECONDS < end)); do sleep 1; done
# timeout's child is the game.
game=$(pgrep -P "$pid" | head -1 || true)
[[ -n "$game" ]] && cp "/proc/$game/smaps" "$snap" 2>/dev/null || true
wait "$pid" || true
[[ -n "${SMAPS:-}" ]] && cp "$snap" "$SMAPS"
[[ -n "${LOG:-}" ]] && cp "$out" "$LOG"
python3 - "$snap" <<'PY'
import re, sys
rows, cur = [], None
for line in open(sys.argv[1]):
    m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) \S+ \S+ \S+ \S+\s*(.*)$", line)
    if m:
        a, b, name = m.groups()
        cur = [int(b, 16) - int(a, 16), name.rsplit("/", 1)[-1] or "[anonymous]", 0]
        rows.append(cur)
    elif line.startswith("Rss:") and cur:
        cur[2] = int(line.split()[1])
total = sum(r[2] for r in rows)
print(f"resident: {total / 1024:.1f} MiB")
groups = {}
for size, name, rss in rows:
    groups[name] = groups.get(name, 0) + rss
for name, rss in sorted(groups.items(), key=lambda g: -g[1])[:12]:
    print(f"{rss / 1024:8.1f} MiB  {name}")
print("largest anonymous mappings (resident / mapped):")
for size, name, rss in sorted((r for r in rows if r[1] == "[anonymous]"), key=lambda r: -r[2])[:10]:
    print(f"{rss / 1024:8.1f} / {size / 1048576:9.1f} MiB")
PY
