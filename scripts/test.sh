#!/usr/bin/env bash
# Sets up the machine, then builds and runs every test (headless; window tests start their own X server),
# then compiles the game to native code as play.sh runs it and plays it (scripts/native-check.sh).
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
# Without a sound card, a null ALSA device lets the real audio path open instead of falling back.
if ! grep -q '^ *[0-9]' /proc/asound/cards 2>/dev/null && [ ! -e "$HOME/.asoundrc" ]; then
    printf 'pcm.!default { type null }\n' > "$HOME/.asoundrc" 2>/dev/null || true
fi
log=$(mktemp)
dotnet test Ridgeline.sln -c Release --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The game as play.sh ships it, compiled to native code, played where the tests cannot reach it.
if dotnet publish src/Ridgeline/Ridgeline.csproj -c Release -p:PublishAot=true -v quiet -nologo 2>&1 | tee -a "$log"; then
    bash scripts/native-check.sh 2>&1 | tee -a "$log"
    [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
else
    echo "The native build failed." | tee -a "$log"
    echo "Failed: 1" >> "$log"
    status=1
fi
passed=$(( $(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}') + $(grep -oE '^native check: [0-9]+ passed' "$log" | awk '{s+=$3} END {print s+0}') ))
failed=$(( $(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}') + $(grep -oE '^native check: [0-9]+ passed, [0-9]+ failed' "$log" | awk '{s+=$5} END {print s+0}') ))
rm -f "$log"
echo "${passed} passed, ${failed} failed"
exit "$status"
