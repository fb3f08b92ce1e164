#!/usr/bin/env bash
# Installs the X, GL and font packages the window back-end loads at run time, when they are missing
# and we may (root with apt). Safe to run again; prints what it does.
set -u
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libXext.so.6 libX11-xcb.so.1; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then need+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libx11-xcb1); break; fi
done
if [ ${#need[@]} -eq 0 ]; then exit 0; fi
if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "setup-display: missing ${need[*]} and cannot install them (needs root and apt); window tests will be skipped" >&2
  exit 0
fi
echo "setup-display: installing ${need[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
  || echo "setup-display: apt-get install failed; window tests will be skipped" >&2
exit 0
