#!/usr/bin/env bash
# Plays the main road (boot, start panel, level 1 to its door, the victory panel, level 2) in a release build
# of the desktop host with --timings, and prints the host's start-up time and frame-time report.
# bash scripts/frame-report.sh [--jit]   (--jit: a plain release build, without the ahead-of-time code)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [ "${1:-}" = "--jit" ]; then
  dotnet build desktop -c Release -nologo -v q -o "$out/host" >/dev/null
else
  dotnet publish desktop -c Release -r linux-x64 -nologo -v q -o "$out/host" >/dev/null
fi
cat > "$out/road.txt" <<'ROAD'
until view StartPanel 60
until ready StartPanel PlayBtn
wait 1
tap StartPanel PlayBtn
until state PAUSE 10
until state PLAYING 10
until ready GamePlayPanel_000 Root/tips_btn 6
key D down
until view GameVictoryPanel 30
key D up
until ready GameVictoryPanel Card/NextGroup/NextBtn 8
wait 0.5
tap GameVictoryPanel Card/NextGroup/NextBtn
until state PAUSE 10
until state PLAYING 10
until ready GamePlayPanel_000 Root/tips_btn 6
wait 1
ROAD
run=(env KESTROLAN_ASSETS_DIR="$PWD/assets" KESTROLAN_CONSENT_MODE=accept "$out/host/Kestrolan.Desktop" --script "$out/road.txt" --data-dir "$out/data" --size 1280x720 --timings)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a "${run[@]}"); fi
"${run[@]}" | grep '\[HostTimings\]'
