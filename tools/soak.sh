#!/usr/bin/env bash
# Soak: the bot plays RUNS whole runs headless in one game process (default 1,000), then this prints the
# game's summary line, the wall time, the error and warning lines, and the process's memory (resident
# set, sampled every second) at the start, a quarter of the way, the end and its peak. Fails (exit 1)
# when the game fails, writes an error line, or its memory after the first quarter grows by more
# than 10 %.
# Usage: tools/soak.sh [RUNS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-1000}"
seed="${2:-7}"
dotnet build game -c Release -v quiet -nologo >/dev/null
bin=game/bin/Release/net10.0/SkyHopper
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

start=$(date +%s.%N)
"$bin" --headless --autoplay --autoplay-runs "$runs" --seed "$seed" --data-dir "$work/data" \
  >"$work/out" 2>"$work/err" &
pid=$!
: >"$work/rss"
while kill -0 "$pid" 2>/dev/null; do
  awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null >>"$work/rss" || true
  sleep 1
done
code=0
wait "$pid" || code=$?
end=$(date +%s.%N)

errors=$(grep -c '^\[Error\]' "$work/err" || true)
warnings=$(grep -c '^\[Warning\]' "$work/err" || true)
echo "summary: $(cat "$work/out")"
echo "exit code: $code; wall time: $(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.1f s", b - a }')"
echo "error lines: $errors; warning lines: $warnings"
grep -E '^\[(Error|Warning)\]' "$work/err" | sort | uniq -c | sort -rn | head -5 || true
awk '$1 + 0 > 0 { n++; v[n] = $1; if ($1 > peak) peak = $1 }
     END {
       if (n < 8) { print "memory: too short a run to judge (" n " samples)"; exit 0 }
       q = int(n / 4)
       printf "memory (resident, MB): start %.1f, at 1/4 %.1f, end %.1f, peak %.1f over %d samples\n",
              v[1] / 1024, v[q] / 1024, v[n] / 1024, peak / 1024, n
       if (v[n] > v[q] * 1.10) { print "memory grew by more than 10 % after the first quarter"; exit 3 }
     }' "$work/rss" || { echo "FAIL: memory is not flat"; exit 1; }
grep -q "runs=$runs " "$work/out" || { echo "FAIL: the bot did not finish $runs runs"; exit 1; }
[[ $code -eq 0 && $errors -eq 0 ]] || { echo "FAIL"; exit 1; }
echo "OK"
