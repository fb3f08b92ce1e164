#!/usr/bin/env bash
# Installs the MP3 encoder library the voice recorder loads at run time (Debian: libmp3lame0),
# when it is missing and we may (root with apt). Safe to run again; prints what it does.
set -u
if ldconfig -p 2>/dev/null | grep -q "libmp3lame.so.0"; then exit 0; fi
if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "setup-codecs: libmp3lame0 is missing and cannot be installed (needs root and apt); voice encoding tests will fail" >&2
  exit 0
fi
echo "setup-codecs: installing libmp3lame0" >&2
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends libmp3lame0 >/dev/null 2>&1 \
  || echo "setup-codecs: apt-get install failed; voice encoding tests will fail" >&2
exit 0
