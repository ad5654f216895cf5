#!/usr/bin/env bash
# Sets up the machine, builds and starts the game. Arguments go to the game (try --help).
# The game runs in the caller's folder, so relative paths given to it (--screenshot, --record,
# --replay, --data-dir) mean what they say where the command was typed.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
bash "$root/scripts/setup.sh"
# The game compiled to one native program (a minute the first time, seconds once nothing changed).
dotnet publish "$root/src/Ridgeline/Ridgeline.csproj" -c Release -p:PublishAot=true -v quiet -nologo
game="$root/src/Ridgeline/bin/Release/native/Ridgeline"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
    echo "No display found: running in a virtual X server (use --screenshot FILE to see a frame)."
    # -noreset: a fresh server resets when its first client leaves, which can pull the display from
    # under a window that is just connecting.
    exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$game" "$@"
fi
exec "$game" "$@"
