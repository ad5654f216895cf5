#!/usr/bin/env bash
# Sets up the machine, builds and starts the game. Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Ridgeline/Ridgeline.csproj -c Release -v quiet -nologo
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
    echo "No display found: running in a virtual X server (use --screenshot FILE to see a frame)."
    exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet src/Ridgeline/bin/Release/net10.0/Ridgeline.dll "$@"
fi
exec dotnet src/Ridgeline/bin/Release/net10.0/Ridgeline.dll "$@"
