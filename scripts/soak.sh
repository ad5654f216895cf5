#!/usr/bin/env bash
# Plays the game headless for a while (default 10 minutes): menus, a rewarded video, a won level and
# the interstitial after it, in a loop. The heap after a full collection is printed every minute and
# the run fails unless the samples from minute 1 on lie within 10 % of each other.
# Not part of the test run: bash scripts/soak.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-10}
out=$(pwd)/soak-out
rm -rf "$out"
dotnet publish tools/Ridgeline.Soak/Ridgeline.Soak.csproj -c Release -o "$out" -nologo -v q
dotnet "$out/Ridgeline.Soak.dll" "$minutes"
