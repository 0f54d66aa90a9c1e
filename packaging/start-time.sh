#!/usr/bin/env bash
# Time from typing a command to the game's first drawn frame, in a window (under Xvfb when no display is open), from a fresh data folder
# each run: the launching shell notes the moment, the game's log stamps its first frame. Prints each run and
# the median. Usage: packaging/start-time.sh RUNS COMMAND...   e.g.
#   packaging/start-time.sh 7 dotnet run --project src/Splashdown --
#   packaging/start-time.sh 7 ./splashdown-1.0.0-linux-x64/splashdown
set -euo pipefail
runs=$1; shift
times=()
for ((i = 0; i < runs; i++)); do
  data=$(mktemp -d)
  echo '{"Strings":{"Tutorial":"false","MainMenu":"false"},"Ints":{"ConsentStatus":1}}' > "$data/preferences.json"
  start=$(date +%s.%N)
  # An open display is used as it is; otherwise each run gets its own Xvfb (its start-up is then counted too).
  if [ -n "${DISPLAY:-}" ]; then "$@" --frames 2 --data-dir "$data" > /dev/null 2>&1
  else xvfb-run -a -s "-screen 0 1280x720x24" "$@" --frames 2 --data-dir "$data" > /dev/null 2>&1; fi
  stamp=$(grep -m1 'First frame drawn' "$data/splashdown.log" | cut -c1-23)
  rm -rf "$data"
  t=$(awk -v a="$(date -d "$stamp" +%s.%N)" -v b="$start" 'BEGIN { print a - b }')
  times+=("$t")
  printf 'run %d: %.3f s\n' $((i + 1)) "$t"
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { printf "median of %d: %.3f s\n", NR, a[int((NR + 1) / 2)] }'
