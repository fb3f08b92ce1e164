#!/usr/bin/env bash
# Checks that the README's two commands work on a fresh Debian 12 machine: builds a minimal root
# (debootstrap --variant=minbase bookworm), puts this machine's .NET SDK into it, clones this
# repository (its committed HEAD) into it, and runs there
#   1. scripts/setup.sh and the NuGet restore (with network: the first-time set-up), then, with
#      no network but loopback (a private network namespace, which also keeps its virtual display
#      apart from this machine's),
#   2. the game:  xvfb-run -a dotnet run --project src/Wendmoor.Desktop -- --frames N --screenshot ...
#   3. the tests: scripts/test.sh
# and prints the test counts. Slow (a fresh restore and build, then the whole test run); run it by
# hand, as root:
#
#   scripts/fresh-machine-check.sh [--keep] [--work DIR] [--mirror URL] [--frames N]
#
# --keep leaves the root (DIR/root) for a look; the screenshot and logs stay in DIR either way.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
work=""
keep=0
mirror=http://deb.debian.org/debian
frames=120
while [ $# -gt 0 ]; do
  case $1 in
    --keep) keep=1 ;;
    --work) work=$2; shift ;;
    --mirror) mirror=$2; shift ;;
    --frames) frames=$2; shift ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "fresh-machine-check: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done

say() { echo "fresh-machine-check: $*" >&2; }
[ "$(id -u)" -eq 0 ] || { say "needs root (debootstrap, chroot, mounts)"; exit 2; }
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
[ -x "$dotnet_dir/dotnet" ] || { say "no .NET SDK found on PATH"; exit 2; }
if ! command -v debootstrap >/dev/null 2>&1; then
  say "installing debootstrap"
  apt-get install -y -qq debootstrap >/dev/null || { apt-get update -qq && apt-get install -y -qq debootstrap; }
fi

[ -n "$work" ] || work=$(mktemp -d /var/tmp/wendmoor-fresh.XXXXXX)
mkdir -p "$work"
work=$(cd "$work" && pwd)
root=$work/root
[ ! -e "$root" ] || { say "$root exists already; give another --work folder"; exit 2; }

mounted=()
cleanup() {
  local i
  for ((i = ${#mounted[@]} - 1; i >= 0; i--)); do
    umount -R "${mounted[$i]}" 2>/dev/null || umount -R -l "${mounted[$i]}" 2>/dev/null || true
  done
  # Never delete through a mount that is still there (it would reach this machine's /dev).
  if grep -q " $root/" /proc/mounts; then
    say "mounts under $root are still there; leaving the root in place"
  elif [ $keep -eq 0 ]; then
    rm -rf "$root"
  fi
}
trap cleanup EXIT
mnt() { mount "$@"; mounted+=("${@: -1}"); }

say "building a minimal Debian 12 root in $root"
debootstrap --variant=minbase bookworm "$root" "$mirror" >"$work/debootstrap.log" 2>&1 \
  || { tail -n 20 "$work/debootstrap.log" >&2; say "debootstrap failed (log: $work/debootstrap.log)"; exit 1; }
# As in any chroot: packages installed inside must not start services.
printf '#!/bin/sh\nexit 101\n' >"$root/usr/sbin/policy-rc.d"
chmod +x "$root/usr/sbin/policy-rc.d"
cp /etc/resolv.conf "$root/etc/resolv.conf"

say "adding the .NET SDK ($dotnet_dir) and the NuGet source settings"
mkdir -p "$root/usr/share"
cp -a "$dotnet_dir" "$root/usr/share/dotnet"
ln -s /usr/share/dotnet/dotnet "$root/usr/bin/dotnet"
if [ -f "$HOME/.nuget/NuGet/NuGet.Config" ]; then
  mkdir -p "$root/root/.nuget/NuGet"
  cp "$HOME/.nuget/NuGet/NuGet.Config" "$root/root/.nuget/NuGet/NuGet.Config"
fi

# The certificate authorities this machine added for its own network (a proxy that signs the
# registries' certificates, say) are the machine's, not the project's: carry them over.
if ls /usr/local/share/ca-certificates/*.crt >/dev/null 2>&1; then
  mkdir -p "$root/usr/local/share/ca-certificates"
  cp /usr/local/share/ca-certificates/*.crt "$root/usr/local/share/ca-certificates/"
fi

say "cloning $repo ($(git -C "$repo" rev-parse --short HEAD)) into the root"
mkdir -p "$root/work"
git clone -q "$repo" "$root/work/wendmoor"

# The root is a mount point of its own, private to this machine's other mounts, so that inside
# it a private mount namespace can be made (test.sh hides the ALSA library in one).
mnt --bind "$root" "$root"
mount --make-private "$root"
mnt -t proc proc "$root/proc"
mnt -t sysfs sysfs "$root/sys"
mnt --rbind /dev "$root/dev"
mount --make-rslave "$root/dev"

# A clean environment, as a fresh login has, plus this machine's SDK and NuGet switches.
envs=(HOME=/root PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin TERM=dumb)
for v in DOTNET_CLI_TELEMETRY_OPTOUT DOTNET_NOLOGO DOTNET_CLI_WORKLOAD_UPDATE_NOTIFY_DISABLE NUGET_CERT_REVOCATION_MODE CI; do
  [ -n "${!v:-}" ] && envs+=("$v=${!v}")
done
inroot() { chroot "$root" /usr/bin/env -i "${envs[@]}" /bin/bash -c "cd /work/wendmoor && $1"; }
offline() { unshare --net sh -c "ip link set lo up && exec chroot '$root' /usr/bin/env -i ${envs[*]} /bin/bash -c 'cd /work/wendmoor && $1'"; }

say "1/3 set-up and restore (with network); log: $work/setup.log"
if ! inroot "scripts/setup.sh && { ! command -v update-ca-certificates >/dev/null || update-ca-certificates >/dev/null; } && dotnet restore Wendmoor.sln" >"$work/setup.log" 2>&1; then
  tail -n 30 "$work/setup.log" >&2; say "the set-up failed"; exit 1
fi

say "2/3 the game, $frames frames under a virtual display (no network but loopback); log: $work/game.log"
game_rc=0
offline "xvfb-run -a dotnet run --project src/Wendmoor.Desktop -- --frames $frames --screenshot /work/shot.png --data \$(mktemp -d) --dev-port 0" \
  >"$work/game.log" 2>&1 || game_rc=$?
cp "$root/work/shot.png" "$work/shot.png" 2>/dev/null || true
font_lines=$(grep -E "font asset .* is (missing|broken)|no system font found" "$work/game.log" || true)

say "3/3 scripts/test.sh (no network but loopback); log: $work/test.log"
test_rc=0
offline "scripts/test.sh" >"$work/test.log" 2>&1 || test_rc=$?

# dotnet test prints one line per test assembly: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
read -r passed failed skipped < <(grep -E '^(Passed|Failed)! +- +Failed:' "$work/test.log" \
  | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' \
  | awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
echo "game: exit $game_rc, screenshot $work/shot.png${font_lines:+, font problems:
$font_lines}"
echo "tests: exit $test_rc"
grep -E '^test.sh: |^setup: ' "$work/test.log" || true
echo "fresh root: $passed passed, $failed failed, $skipped skipped"
[ $game_rc -eq 0 ] && [ $test_rc -eq 0 ] && [ -z "$font_lines" ]
