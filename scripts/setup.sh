#!/usr/bin/env bash
# Installs the system packages the program and the tests load at run time, when they are missing
# and we may (root with apt). Safe to run again; installs only what a probe finds missing, and
# prints what it does and apt's own error when an install fails.
#
#   scripts/setup.sh [GROUP...]      groups: sdk display fonts sound codecs cdn (default: all)
#
# Exit status: 0 when everything asked for is present afterwards, 1 when something is still
# missing (the message says what, and what will not work without it).
set -u

groups=("$@")
[ ${#groups[@]} -eq 0 ] && groups=(sdk display fonts sound codecs cdn)

need=()      # Debian packages to install
why=()       # one line per missing piece: "package: what needs it"

has_lib() { ldconfig -p 2>/dev/null | grep -q -F "$1"; }

# want PACKAGE WHAT PROBE...: PROBE is "lib:NAME", "file:PATH" (a glob) or "cmd:NAME"; the package is
# needed when any probe fails.
want() {
  local pkg=$1 what=$2 probe ok=1
  shift 2
  for probe in "$@"; do
    case $probe in
      lib:*) has_lib "${probe#lib:}" || ok=0 ;;
      file:*) compgen -G "${probe#file:}" >/dev/null || ok=0 ;;
      cmd:*) command -v "${probe#cmd:}" >/dev/null 2>&1 || [ -x "/usr/sbin/${probe#cmd:}" ] || ok=0 ;;
    esac
  done
  if [ $ok -eq 0 ]; then
    need+=("$pkg")
    why+=("$pkg: $what")
  fi
}

for g in "${groups[@]}"; do
  case $g in
    sdk)
      # What the .NET SDK itself loads: ICU for globalisation, OpenSSL and the CA roots for HTTPS
      # (NuGet restore), Kerberos for its HTTP stack, time zones.
      want libicu72 "the .NET SDK (globalisation)" lib:libicuuc.so
      want libssl3 "the .NET SDK (TLS)" lib:libssl.so.3
      want ca-certificates "the .NET SDK (TLS: NuGet restore)" file:/etc/ssl/certs/ca-certificates.crt
      want libgssapi-krb5-2 "the .NET SDK (HTTP)" lib:libgssapi_krb5.so.2
      want tzdata "local time" file:/usr/share/zoneinfo/UTC
      ;;
    display)
      want xvfb "the virtual display of the real-window tests" cmd:xvfb-run cmd:Xvfb
      want xauth "the virtual display of the real-window tests" cmd:xauth
      want xdotool "the real-window input tests (clicks sent through the X server)" cmd:xdotool
      want libgl1 "the window" lib:libGL.so.1
      want libgl1-mesa-dri "the window (software GL)" "file:/usr/lib/*/dri/swrast_dri.so"
      want libx11-6 "the window" lib:libX11.so.6
      want libxrandr2 "the window" lib:libXrandr.so.2
      want libxi6 "the window" lib:libXi.so.6
      want libxcursor1 "the window" lib:libXcursor.so.1
      want libxinerama1 "the window" lib:libXinerama.so.1
      want libxext6 "the window" lib:libXext.so.6
      want libx11-xcb1 "the window" lib:libX11-xcb.so.1
      ;;
    fonts)
      # The content build makes the game's font asset from these two (game/fonts/font_style.json),
      # and texts drawn without a font use them too.
      want fonts-dejavu-core "the game's font (Latin, Greek, Cyrillic)" file:/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
      want fonts-droid-fallback "the game's font (Chinese, Japanese, Korean)" file:/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
      ;;
    sound)
      want libasound2 "sound output (and the sound-device test)" lib:libasound.so.2
      ;;
    codecs)
      want libmp3lame0 "MP3 encoding of voice messages" lib:libmp3lame.so.0
      ;;
    cdn)
      want nginx "the web-server CDN test" cmd:nginx
      ;;
    *)
      echo "setup: unknown group $g (sdk display fonts sound codecs cdn)" >&2
      exit 2
      ;;
  esac
done

[ ${#need[@]} -eq 0 ] && exit 0

# One package may be wanted by several probes.
mapfile -t need < <(printf '%s\n' "${need[@]}" | awk '!seen[$0]++')

if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "setup: missing, and cannot be installed here (needs root and apt-get):" >&2
  printf '  %s\n' "${why[@]}" >&2
  exit 1
fi

echo "setup: installing ${need[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! apt-get update -qq >"$log" 2>&1; then
  echo "setup: apt-get update failed (going on with the package lists there are):" >&2
  sed 's/^/  apt: /' "$log" >&2
fi
if ! apt-get install -y -qq --no-install-recommends "${need[@]}" >"$log" 2>&1; then
  echo "setup: apt-get install ${need[*]} failed:" >&2
  sed 's/^/  apt: /' "$log" >&2
  echo "setup: without these, the following will not work:" >&2
  printf '  %s\n' "${why[@]}" >&2
  exit 1
fi
exit 0
