#!/usr/bin/env bash
# Plays the main road in a release build of the desktop host and compares its resident memory with a bare raylib
# window that loads the same textures and glyph atlases (the bench program's --memory), and prints the figures.
# bash scripts/memory-report.sh [--jit] [--runs N]   (--jit: a plain release build, without the ahead-of-time code)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [ "${1:-}" = "--jit" ]; then
  shift
  dotnet build desktop -c Release -nologo -v q -o "$out/host" >/dev/null
else
  dotnet publish desktop -c Release -r linux-x64 -nologo -v q -o "$out/host" >/dev/null
fi
dotnet build bench -c Release -nologo -v q >/dev/null
run=(env KESTROLAN_ASSETS_DIR="$PWD/assets" bench/bin/Release/net10.0/Kestrolan.Bench --memory --host "$out/host/Kestrolan.Desktop" "$@")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a "${run[@]}"); fi
"${run[@]}" | grep '\[WindowMemory\]'
