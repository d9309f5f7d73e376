#!/usr/bin/env bash
# Makes the builds a player installs: for each target a self-contained folder and an archive under
# artifacts/publish/ (or --out DIR), holding the game, its content, the native raylib library and
# a README for players; on Linux also a .desktop file and the icon.
#
#   ./publish.sh [--out DIR] [linux-x64] [win-x64]      (both targets by default)
#
# linux-x64 is compiled ahead of time to native code (Native AOT, trimmed): no .NET runtime and no
# JIT at start. Native AOT cannot compile for Windows from Linux, so win-x64 is self-contained,
# trimmed and ReadyToRun (precompiled, with the runtime beside it). Installs what it needs (clang
# and zlib for the native link, ImageMagick for the icon, zip) when missing and allowed to.
set -euo pipefail
cd "$(dirname "$0")"
root="$(pwd)"

out="$root/artifacts/publish"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    linux-x64|win-x64) targets+=("$1"); shift ;;
    *) echo "publish.sh: unknown argument '$1' (use --out DIR, linux-x64, win-x64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# A real ImageMagick: some machines put a stand-in called convert on the PATH.
find_convert() {
  for c in magick convert-im6.q16 convert; do
    if command -v "$c" >/dev/null 2>&1 && "$c" -version 2>/dev/null | grep -q '^Version: ImageMagick'; then
      echo "$c"; return 0
    fi
  done
  return 1
}

missing=()
for t in "${targets[@]}"; do
  if [ "$t" = linux-x64 ]; then
    command -v clang >/dev/null 2>&1 || missing+=(clang)
    [ -f /usr/include/zlib.h ] || missing+=(zlib1g-dev)
    find_convert >/dev/null || missing+=(imagemagick)
  fi
  if [ "$t" = win-x64 ]; then command -v zip >/dev/null 2>&1 || missing+=(zip); fi
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing for the published builds: ${missing[*]}"
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Cannot install ${missing[*]}: run as root or install them." >&2
    exit 1
  fi
fi

version="$(sed -n 's/^ *"Version": *"\([^"]*\)".*/\1/p' src/QuarryHall.Desktop/appsettings.json)"
# Builds go through their own intermediate folders, so a publish never disturbs the developer's
# Release build (nor one running beside it).
build="$out/build"

for t in "${targets[@]}"; do
  started=$SECONDS
  stage="$out/$t/QuarryHall"
  rm -rf "$out/$t"
  mkdir -p "$stage"
  case "$t" in
    linux-x64) mode=(-p:PublishAot=true) ;;
    win-x64) mode=(-p:PublishReadyToRun=true -p:PublishTrimmed=true) ;;
  esac
  echo "Publishing $t (${mode[*]})"
  dotnet publish src/QuarryHall.Desktop -c Release -r "$t" --self-contained "${mode[@]}" \
    --artifacts-path "$build" -o "$stage" -nologo -clp:NoSummary -v:q
  # Symbols and the standalone service's start-up files are for developers, not players: the
  # game runs the service inside itself.
  find "$stage" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' -o -name 'QuarryHall.Server.runtimeconfig.json' -o -name 'QuarryHall.Server.exe' \) -delete
  cp packaging/README.txt "$stage/README.txt"
  sed -i "s/@VERSION@/$version/g" "$stage/README.txt"
  archive_base="QuarryHall-$version-$t"
  case "$t" in
    linux-x64)
      packaging/make-icon.sh "$stage/quarryhall.png" "$(find_convert)"
      cp packaging/quarryhall.desktop "$stage/quarryhall.desktop"
      cp packaging/install-menu-entry.sh "$stage/install-menu-entry.sh"
      chmod +x "$stage/install-menu-entry.sh" "$stage/QuarryHall"
      sed -i 's/\r$//' "$stage/README.txt"
      tar -C "$out/$t" -czf "$out/$archive_base.tar.gz" QuarryHall
      echo "  $out/$archive_base.tar.gz"
      ;;
    win-x64)
      # Windows readers expect CRLF line ends in a text file.
      sed -i 's/\r*$/\r/' "$stage/README.txt"
      rm -f "$out/$archive_base.zip"
      (cd "$out/$t" && zip -qr "$out/$archive_base.zip" QuarryHall)
      echo "  $out/$archive_base.zip"
      ;;
  esac
  echo "  $stage ($(du -sh "$stage" | cut -f1), $((SECONDS - started)) s)"
done
