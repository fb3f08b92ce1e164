#!/usr/bin/env bash
# Runs the game: in a window when a display is available, else under a virtual display when one
# can be provided, else headless. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh display fonts sound || true
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && [ "${WENDMOOR_XVFB:-0}" = "1" ]; then
  exec xvfb-run -a dotnet run --project src/Wendmoor.Desktop -c Release -- "$@"
fi
exec dotnet run --project src/Wendmoor.Desktop -c Release -- "$@"
