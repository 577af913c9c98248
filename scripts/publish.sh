#!/usr/bin/env bash
# Publishes a self-contained release build of the game: one folder per platform with the game, its
# content and the native Raylib library, runnable without the .NET SDK, plus an archive of it.
#   scripts/publish.sh RID [OUT_DIR]     RID: linux-x64, win-x64, osx-arm64, or all for the three
# Builds land in OUT_DIR (default: dist/ in the repository) as pellun-RID/ and pellun-RID.tar.gz
# (pellun-win-x64.zip for Windows).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
usage() { echo "Usage: scripts/publish.sh linux-x64|win-x64|osx-arm64|all [OUT_DIR]" >&2; exit 2; }
[ $# -ge 1 ] && [ $# -le 2 ] || usage
case "$1" in
  all) rids=(linux-x64 win-x64 osx-arm64) ;;
  linux-x64|win-x64|osx-arm64) rids=("$1") ;;
  *) usage ;;
esac
out="${2:-$root/dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
. "$root/scripts/system-packages.sh"
require_dotnet

for rid in "${rids[@]}"; do
  dir="$out/pellun-$rid"
  rm -rf "$dir"
  echo "[publish] $rid -> $dir"
  # ReadyToRun compiles the game ahead of time for the platform, so that start-up and the first
  # match are not paid for by the JIT; it works across platforms from any build machine
  dotnet publish "$root/src/Pellun.Desktop/Pellun.Desktop.csproj" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    --artifacts-path "$out/.build" -o "$dir" --nologo
  case "$rid" in
    win-x64) exe="Pellun.Desktop.exe"; lib="raylib.dll" ;;
    osx-arm64) exe="Pellun.Desktop"; lib="libraylib.dylib" ;;
    *) exe="Pellun.Desktop"; lib="libraylib.so" ;;
  esac
  for need in "$exe" "$lib" Resources; do
    if [ ! -e "$dir/$need" ]; then echo "[publish] $rid: $need is missing from the build" >&2; exit 1; fi
  done
  # a start script with the name players look for
  if [ "$rid" = win-x64 ]; then
    printf '@echo off\r\n"%%~dp0Pellun.Desktop.exe" %%*\r\n' > "$dir/Pellun.cmd"
  else
    printf '#!/bin/sh\nexec "$(dirname "$0")/Pellun.Desktop" "$@"\n' > "$dir/pellun"
    chmod +x "$dir/pellun" "$dir/Pellun.Desktop"
  fi
  ( cd "$out"
    if [ "$rid" = win-x64 ] && command -v zip >/dev/null; then
      rm -f "pellun-$rid.zip"; zip -qr "pellun-$rid.zip" "pellun-$rid"; archive="pellun-$rid.zip"
    else
      tar -czf "pellun-$rid.tar.gz" "pellun-$rid"; archive="pellun-$rid.tar.gz"
    fi
    size=$(du -sk "pellun-$rid" | cut -f1)
    echo "[publish] $rid: folder $((size / 1024)) MiB, archive $archive $(( $(stat -c %s "$archive") / 1048576 )) MiB" )
done
