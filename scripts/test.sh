#!/usr/bin/env bash
# Sets up the machine, then builds and runs every test (headless; window tests start their own X server).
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
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "${passed} passed, ${failed} failed"
exit "$status"
