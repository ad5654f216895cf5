#!/usr/bin/env bash
# Starts the game COUNT times in a row (default 200), each in a fresh virtual X server for 30 frames,
# and counts how each start ended: a normal quit, a window that could not open (exit 1), or a crash.
# --reset runs the servers without -noreset, so they reset when their first client leaves, as a
# default Xvfb does; that is the case the display probe must survive.
# Usage: bash scripts/start-stress.sh [COUNT] [--reset]
set -uo pipefail
cd "$(dirname "$0")/.."
count=200
server_args="-screen 0 1280x720x24 -noreset"
for arg in "$@"; do
    case "$arg" in
        --reset) server_args="-screen 0 1280x720x24" ;;
        ''|*[!0-9]*) echo "usage: bash scripts/start-stress.sh [COUNT] [--reset]" >&2; exit 2 ;;
        *) count=$arg ;;
    esac
done
bash scripts/setup.sh || exit 1
# The program as play.sh runs it.
dotnet publish src/Ridgeline/Ridgeline.csproj -c Release -p:PublishAot=true -v quiet -nologo || exit 1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
ok=0 failed=0 crashed=0
for ((i = 1; i <= count; i++)); do
    xvfb-run -a -s "$server_args" src/Ridgeline/bin/Release/native/Ridgeline \
        --data-dir "$work/data" --frames 30 >"$work/out" 2>&1
    code=$?
    case $code in
        0) ok=$((ok + 1)) ;;
        1) failed=$((failed + 1)); echo "start $i: no window: $(grep -m1 -i 'window' "$work/out")" ;;
        *) crashed=$((crashed + 1)); echo "start $i: crashed with exit $code: $(grep -m1 -iE 'error|fault|failed' "$work/out")" ;;
    esac
    rm -rf "$work/data"
done
echo "$count starts ($server_args): $ok ran, $failed could not open the window, $crashed crashed"
[ "$crashed" -eq 0 ] && [ "$failed" -eq 0 ]
