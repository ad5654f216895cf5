#!/usr/bin/env bash
# Measures gaps in the game's sound: the game runs in a virtual X server at a capped frame rate, its
# sound device is an ALSA file sink writing into a pipe, and audio-gaps.py reads that pipe at real
# time, as a card would, counting silences that cut into the music. Needs python3 and the ALSA
# plugins that come with libasound2. The game's own sound settings and data stay in a temp folder.
# Usage: bash scripts/audio-gaps.sh [FPS] [SECONDS]     (default: 15 frames a second, 20 seconds)
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
fps=${1:-15}
seconds=${2:-20}
warmup=4
dotnet build "$root/src/Ridgeline/Ridgeline.csproj" -c Release -v quiet -nologo >/dev/null || exit 1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkfifo "$work/pcm"
# plug converts whatever the game opens to 16-bit stereo 44.1 kHz; file copies it into the pipe and
# passes it on to a null device, so the pipe's reader sets the pace.
cat > "$work/asound.conf" <<CONF
pcm.!default {
    type plug
    slave { pcm "sink"; format S16_LE; rate 44100; channels 2 }
}
pcm.sink {
    type file
    slave.pcm "null"
    file "$work/pcm"
    format "raw"
}
CONF
python3 "$root/scripts/audio-gaps.py" "$work/pcm" "$seconds" "$warmup" > "$work/result" &
reader=$!
# ALSA reads ~/.asoundrc: the game gets a home of its own for this run.
mkdir -p "$work/home"
cp "$work/asound.conf" "$work/home/.asoundrc"
frames=$(( (seconds + warmup + 2) * fps ))
HOME="$work/home" DOTNET_CLI_HOME="$work/home" xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
    dotnet "$root/src/Ridgeline/bin/Release/net10.0/Ridgeline.dll" --data-dir "$work/data" --scene MainMenu \
    --consent decline --max-fps "$fps" --frames "$frames" > "$work/game.log" 2>&1 &
game=$!
wait "$reader"
wait "$game"
grep -m1 "sound:" "$work/game.log"
echo "at $fps frames a second: $(cat "$work/result")"
