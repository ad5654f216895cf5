#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine: a software GL stack and an X
# server for machines without a display, fonts, the sound library, PostgreSQL (the promotion
# server's tests start a cluster of their own with its binaries), and for the reminder a session bus
# daemon and systemd's tools (its tests start a private bus and check the timer units), and the C
# toolchain that links the natively compiled game (clang). Safe to run again.
set -euo pipefail

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1
          libxinerama1 libxext6 libxrender1 libxtst6 libasound2 fonts-dejavu-core postgresql dbus-daemon systemd
          clang)

missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
    sudo_cmd=""
    [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
    echo "Installing: ${missing[*]}"
    $sudo_cmd apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH); install it from your distribution or Microsoft's packages." >&2
    exit 1
fi
