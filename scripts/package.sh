#!/usr/bin/env bash
# Makes a game ready for players: one self-contained program folder per runtime (no .NET needed
# on the player's machine), holding the program without the content builder and the dev
# services, and the game's built app content in app/ next to it, pointed at the version service
# given. The CDN tree of the same build is left in OUT/content/cdn/ (docs/deploy.md says how to
# upload it and run the version service).
#
#   scripts/package.sh --version-url URL [--game DIR] [--out DIR] [--runtime RID]... [content options]
#
#   --version-url URL   the version service the program asks (required)
#   --game DIR          the game's sources (default: game/)
#   --out DIR           where everything goes (default: out/package/)
#   --runtime RID       linux-x64 or win-x64; may be given twice (default: both)
# Content options go to the release content build (src/Wendmoor.ContentBuild): --game-server URL,
# --encryption-key-file F, --signing-key-file F, --version N, --compress-index, --set KEY=VALUE.
#
# The result: OUT/{runtime}/Wendmoor (Wendmoor.exe on Windows) with app/ beside it. Copy the
# folder anywhere and run the program; --version-url and the settings file still apply.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)

usage() { sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; }

url=""; game="$repo/game"; out="$repo/out/package"; runtimes=(); content=()
while [ $# -gt 0 ]; do
  case "$1" in
    --version-url) [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }; url=$2; shift 2 ;;
    --game) [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }; game=$(realpath -m "$2"); shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }; out=$(realpath -m "$2"); shift 2 ;;
    --runtime)
      [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }
      case "$2" in linux-x64|win-x64) runtimes+=("$2") ;; *) echo "package.sh: runtime $2 is not linux-x64 or win-x64" >&2; exit 2 ;; esac
      shift 2 ;;
    --compress-index) content+=("$1"); shift ;;
    --game-server|--encryption-key-file|--signing-key-file|--version|--set)
      [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }
      content+=("$1" "$2"); shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "package.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
  esac
done
[ -n "$url" ] || { echo "package.sh: --version-url URL is needed: a packaged program must know its version service" >&2; exit 2; }
[ -f "$game/lua/game.lua" ] || { echo "package.sh: no game at $game (lua/game.lua is missing)" >&2; exit 2; }
[ ${#runtimes[@]} -gt 0 ] || runtimes=(linux-x64 win-x64)

echo "package.sh: building the content of $game"
dotnet run --project "$repo/src/Wendmoor.ContentBuild" -c Release -- \
  --out "$out/content" --game "$game" --version-url "$url" "${content[@]}"

for rid in "${runtimes[@]}"; do
  dir="$out/$rid"
  echo "package.sh: publishing the program for $rid into $dir"
  rm -rf "$dir"
  # WendmoorDevTools=false leaves the content builder and the dev services out of the program.
  # ReadyToRun: the program's assemblies carry their machine code, so a player's start does not
  # wait for the just-in-time compiler (the compiler package is restored for this publish).
  dotnet publish "$repo/src/Wendmoor.Desktop" -c Release -r "$rid" --self-contained \
    -p:WendmoorDevTools=false -p:PublishReadyToRun=true -p:DebugType=none -nologo -v q -o "$dir"
  cp -R "$out/content/app" "$dir/app"
  # What must not be in a player's folder.
  leaked=$(cd "$dir" && find . \( -name 'Wendmoor.Content*.dll' -o -name 'Wendmoor.DevServer*.dll' \
    -o -name 'Microsoft.AspNetCore*.dll' -o -name '*.cs' -o -name '*.csproj' -o -name 'GameDefaults' \) -print)
  if [ -n "$leaked" ]; then
    echo "package.sh: the $rid folder holds what a player's folder must not: $leaked" >&2
    exit 1
  fi
  exe=Wendmoor; [ "$rid" = win-x64 ] && exe=Wendmoor.exe
  echo "package.sh: $rid ready: $dir/$exe"
done
echo "package.sh: upload $out/content/cdn/ to the CDN before players start (docs/deploy.md)"
