#!/usr/bin/env bash
# Plays the natively compiled game (src/Ridgeline/bin/Release/native/Ridgeline, made by
# `dotnet publish src/Ridgeline -c Release -p:PublishAot=true`) where the tests cannot: every designed
# level's recorded climb must win headless, survival's must play to its end, and the window must draw
# the main menu with cross-promotion from the built-in server. One line per check; "N passed, M failed"
# last; exit 1 when a check failed.
set -uo pipefail
cd "$(dirname "$0")/.."
game="$PWD/src/Ridgeline/bin/Release/native/Ridgeline"
solutions="$PWD/tests/Ridgeline.Game.Tests/Level/Solutions"
[ -x "$game" ] || { echo "native check: $game is missing (publish it first)"; echo "0 passed, 1 failed"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
passed=0
failed=0

# Faults a run of the native program must not log (what reflection or run-time code would raise there).
faults='Reflection-based serialization|NotSupportedException|MissingMetadataException|could not be read as|Drawing the frame failed|Unhandled exception'

check() { # name, expected line (a regular expression), then the game's arguments
    local name=$1 expect=$2 data="$work/$1" out rc
    shift 2
    mkdir -p "$data"
    out=$(timeout 120 "$@" --data-dir "$data" --consent accept 2>&1)
    rc=$?
    if [ $rc -ne 0 ]; then why="exit code $rc"
    elif ! grep -qE "$expect" <<<"$out"; then why="no line matching '$expect'"
    elif grep -qE "$faults" <<<"$out" "$data/Player.log" 2>/dev/null; then why="$(grep -hE "$faults" <<<"$out" | head -1)"
    else why=""
    fi
    if [ -z "$why" ]; then passed=$((passed + 1)); echo "native check passed: $name"
    else failed=$((failed + 1)); echo "native check FAILED: $name: $why"; tail -5 <<<"$out" | sed 's/^/    /'
    fi
}

last_frame() { grep -oE '"frame": *[0-9]+' "$1" | grep -oE '[0-9]+' | sort -n | tail -1; }

for level in 1 2 3 4 5 6 7 8 9 10; do
    file="$solutions/level$(printf %02d "$level").json"
    check "level $level" "Level Completed -> Level : $level\$" \
        "$game" --headless --promo-server off --scene GamePlay --level "$level" --replay "$file" --frames $(($(last_frame "$file") + 600))
done
file="$solutions/survival.json"
check "survival" "Headless run ended after" \
    "$game" --headless --promo-server off --scene GamePlay --mode survival --replay "$file" --frames $(($(last_frame "$file") + 120))
# A screenshot that cannot be written ends the run with exit code 1.
check "a window with the built-in promotion server" "Ad Sequence Record Fetched From Server" \
    xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$game" --frames 400 --screenshot "$work/menu.png"

echo "native check: ${passed} passed, ${failed} failed"
[ $failed -eq 0 ]
