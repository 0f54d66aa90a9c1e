#!/bin/sh
# Level 6 in the window against the peer scene (the same drawing load in Godot 3's GLES2 renderer), taken in
# turn on one display size, three rounds; prints each side's median and p99 frame time, their ratios
# (ours / peer, below 1 is ahead) and the load average before each run. Run from the repository root:
#   sh bench/peer/run.sh [rounds]
# Godot 3 comes from the system's packages (Debian's godot3); installed here when missing, never by the tests.
set -e
rounds=${1:-3}
if ! command -v godot3 >/dev/null 2>&1; then
    apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q godot3
fi
dotnet build -c Release bench/Splashdown.Bench >/dev/null
bench=bench/Splashdown.Bench/bin/Release/net10.0/Splashdown.Bench.dll
screen="-screen 0 1280x720x24"
for round in $(seq 1 "$rounds"); do
    load_a=$(cut -d' ' -f1 /proc/loadavg)
    peer=$(xvfb-run -a -s "$screen" godot3 --path bench/peer --video-driver GLES2 --resolution 1280x720 2>/dev/null | grep '^peer:')
    load_b=$(cut -d' ' -f1 /proc/loadavg)
    ours=$(xvfb-run -a -s "$screen" dotnet "$bench" frames --window --scene GamePlay --level 6 --frames 1200 2>/dev/null | grep 'frame time')
    echo "round $round, load $load_a: $peer"
    echo "round $round, load $load_b: level 6: $ours"
    echo "$peer|$ours" | awk -F'|' '{
        match($1, /median [0-9.]+/); pm = substr($1, RSTART + 7, RLENGTH - 7);
        match($1, /p99 [0-9.]+/); pp = substr($1, RSTART + 4, RLENGTH - 4);
        match($2, /median [0-9.]+/); om = substr($2, RSTART + 7, RLENGTH - 7);
        match($2, /p99 [0-9.]+/); op = substr($2, RSTART + 4, RLENGTH - 4);
        printf "round %d ratio (ours / peer): median %.2f, p99 %.2f\n", '"$round"', om / pm, op / pp }'
done
