#!/usr/bin/env bash
# Runs every test of the solution. Provides a virtual display (installing Xvfb when it is missing
# and we may) so the real-window tests run too; without one they are skipped with a message.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup-display.sh
dotnet build Wendmoor.sln -c Release -warnaserror -nologo -v q
run=(dotnet test Wendmoor.sln -c Release --no-build -nologo -v q "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${run[@]}"
else
  "${run[@]}"
fi
