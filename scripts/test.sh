#!/usr/bin/env bash
# Runs every test of the solution. Provides a virtual display (installing Xvfb when it is missing
# and we may) so the real-window tests run too; without one they are skipped with a message.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup-display.sh
scripts/setup-codecs.sh
dotnet build Wendmoor.sln -c Release -warnaserror -nologo -v q
run=(dotnet test Wendmoor.sln -c Release --no-build -nologo -v q "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${run[@]}"
else
  "${run[@]}"
fi

# The sound-device test needs a sound output. Without a sound card, the device library's own null
# output (which keeps real time) stands in when the ALSA library is hidden from it; that takes root
# and a private mount namespace. Elsewhere set WENDMOOR_AUDIO_TESTS=1 on a machine with sound.
alsa=$(ls /usr/lib/*/libasound.so.2.0.0 2>/dev/null | head -n 1 || true)
if [ "$(id -u)" = 0 ] && [ -n "$alsa" ] && command -v xvfb-run >/dev/null 2>&1 && unshare -m true 2>/dev/null; then
  WENDMOOR_AUDIO_TESTS=1 unshare -m sh -c "mount --bind /dev/null '$alsa' && exec xvfb-run -a -s '-screen 0 640x480x24 -noreset' \
    dotnet test tests/Wendmoor.Engine.Tests -c Release --no-build -nologo -v q --filter FullyQualifiedName~Sound_plays_through"
fi
