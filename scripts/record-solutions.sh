#!/usr/bin/env bash
# Records the replays the tests play back, after a level or the Playground has changed:
#   bash scripts/record-solutions.sh levels [N]   every level's solution, or level N only (0: survival)
#   bash scripts/record-solutions.sh playground   the Playground's climb
# The files land in tests/Ridgeline.Game.Tests/{Level,Gameplay}/Solutions; review and commit them.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Ridgeline.Game.Tests -c Release --nologo -v q
exec dotnet tests/Ridgeline.Game.Tests/bin/Release/net10.0/Ridgeline.Game.Tests.dll record "$@"
