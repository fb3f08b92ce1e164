#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests load (scripts/setup.sh) when it is
# missing and we may, and provides a virtual display so the real-window tests run too. Extra
# arguments go to the main `dotnet test` run.
#
# On CI (CI=true) nothing that needs a device may be left out: a missing package, a real-window
# test without a display or a sound-device test that cannot run fails the run. Elsewhere such
# tests are skipped, each with the reason.
set -euo pipefail
cd "$(dirname "$0")/.."
ci=0
[ "${CI:-}" = "true" ] && ci=1

if ! scripts/setup.sh; then
  if [ $ci -eq 1 ]; then echo "test.sh: the set-up is incomplete (see above); failing on CI" >&2; exit 1; fi
  echo "test.sh: the set-up is incomplete (see above); going on, some tests will fail or be skipped" >&2
fi
dotnet build Wendmoor.sln -c Release -warnaserror -nologo -v q

xvfb() { xvfb-run -a -s "-screen 0 ${1} -noreset" "${@:2}"; }
have_xvfb=0
[ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && have_xvfb=1

# The sound-device tests and the tests that need a display to themselves (input sent through the
# X server reaches whatever window is on top) run in passes of their own (below); the main run
# leaves them out (a --filter given here is combined with that).
filter="Device!=Sound&Display!=Own"
args=()
while [ $# -gt 0 ]; do
  if [ "$1" = "--filter" ] && [ $# -gt 1 ]; then filter="($2)&$filter"; shift 2; else args+=("$1"); shift; fi
done
# Quiet runs that still print each failing test with its message and stack trace.
report=(--logger "console;verbosity=minimal")
run=(dotnet test Wendmoor.sln -c Release --no-build -nologo -v q "${report[@]}" --filter "$filter" ${args[@]+"${args[@]}"})
if [ $have_xvfb -eq 1 ]; then xvfb 1280x1024x24 "${run[@]}"; else "${run[@]}"; fi

own=(dotnet test tests/Wendmoor.Engine.Tests -c Release --no-build -nologo -v q "${report[@]}" --filter "Display=Own")
if [ $have_xvfb -eq 1 ]; then xvfb 640x480x24 "${own[@]}"; else "${own[@]}"; fi

# The sound-device pass needs a sound output. Without a sound card, the device library's own null
# output (which keeps real time) stands in when no ALSA library is there to find; when it is
# installed, it is hidden from the test process, which takes root and a private mount namespace.
# On a machine with sound, WENDMOOR_AUDIO_TESTS=1 runs the pass against the real device.
sound=(dotnet test tests/Wendmoor.Engine.Tests -c Release --no-build -nologo -v q "${report[@]}" --filter "Device=Sound")
alsa=$(ls /usr/lib/*/libasound.so.2.0.0 /lib/*/libasound.so.2.0.0 2>/dev/null | head -n 1 || true)
skip=""
if [ -z "${DISPLAY:-}" ] && [ $have_xvfb -eq 0 ]; then
  skip="no display and no xvfb-run"
elif [ "${WENDMOOR_AUDIO_TESTS:-}" = "1" ] || [ -z "$alsa" ]; then
  if [ $have_xvfb -eq 1 ]; then WENDMOOR_AUDIO_TESTS=1 xvfb 640x480x24 "${sound[@]}"; else WENDMOOR_AUDIO_TESTS=1 "${sound[@]}"; fi
elif [ "$(id -u)" != 0 ]; then
  skip="the ALSA library $alsa would open the (missing) sound card and hiding it needs root; set WENDMOOR_AUDIO_TESTS=1 on a machine with sound"
elif ! unshare -m true 2>/dev/null; then
  skip="the ALSA library $alsa would open the (missing) sound card and no private mount namespace can be made to hide it (unshare -m failed)"
else
  [ $have_xvfb -eq 1 ] && sound=(xvfb-run -a -s "-screen 0 640x480x24 -noreset" "${sound[@]}")
  WENDMOOR_AUDIO_TESTS=1 unshare -m sh -c "mount --bind /dev/null '$alsa' && exec $(printf '%q ' "${sound[@]}")"
fi
if [ -n "$skip" ]; then
  if [ $ci -eq 1 ]; then echo "test.sh: the sound-device tests cannot run: $skip; failing on CI" >&2; exit 1; fi
  echo "test.sh: the sound-device tests did not run: $skip" >&2
fi
