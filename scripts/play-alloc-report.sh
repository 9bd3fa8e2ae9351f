#!/usr/bin/env bash
# Plays levels for 4,096+ frames each, driven by held keys (the hero walks back and forth and jumps), in two release
# builds of the desktop host with --timings, interleaved round by round (A, B, A, B, ...) with the machine's load,
# and prints each run's report of the bytes allocated a frame in level play.
# bash scripts/play-alloc-report.sh HOST_A HOST_B [ROUNDS] [LEVELS...]
#   HOST_A, HOST_B: folders of published hosts (dotnet publish desktop -c Release -r linux-x64 -o DIR)
#   ROUNDS: 3 by default; LEVELS: level files such as 10001 10017 10042 (those by default)
set -euo pipefail
cd "$(dirname "$0")/.."
a=$(cd "$1" && pwd); b=$(cd "$2" && pwd)
rounds=${3:-3}
shift $(( $# < 3 ? $# : 3 ))
levels=("$@")
[ ${#levels[@]} -gt 0 ] || levels=(10001 10017 10042)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
assets="$PWD/assets"
for level in "${levels[@]}"; do
  python3 - "$assets" "$level" "$out" <<'PY'
import json, sys
assets, level, out = sys.argv[1:4]
n = int(level[-2:])
panel = json.load(open(f"{assets}/Level/{level}.json"))["prefab"]["components"][0]["fields"]["gamePlayPanelName"]
# One frame plays 1/60 s at most, so 70 s of play is at least 4,200 frames however loaded the machine is.
lines = ["until view StartPanel 60", "until ready StartPanel PlayBtn", "wait 1", "tap StartPanel PlayBtn",
         "until state PAUSE 10", "until state PLAYING 10", f"until ready {panel} Root/tips_btn 6", "step 0.0166667"]
# Level 1 has a pit on the left: walk to the middle first, then as far each way.
if level == "10001":
    lines += ["key D down", "wait 0.9", "key D up"]
    walk = [("A", 1.0), ("D", 1.0)]
else:
    walk = [("A", 1.0), ("D", 0.8)]
for _ in range(40):
    for key, secs in walk:
        lines += [f"key {key} down", "wait 0.3", "key Space down", "wait 0.1", "key Space up", f"wait {secs - 0.4:.1f}", f"key {key} up"]
lines.append("wait 0.2")
open(f"{out}/{level}.txt", "w").write("\n".join(lines) + "\n")
# A saved progress that has reached the level, as the level window tests start a group.
data = {"CurrentLevel": n, "MaxLevel": n, "UnlockLevels": list(range(1, n + 1)), "PassedLevels": list(range(1, n))}
open(f"{out}/{level}.prefs.json", "w").write(json.dumps({"SaveData_GameData": {"t": "String", "v": json.dumps(data, separators=(",", ":"))}}))
PY
done
play() { # host-folder label level
  local data="$out/data-$2-$3"
  rm -rf "$data"; mkdir -p "$data"; cp "$out/$3.prefs.json" "$data/prefs.json"
  local run=(env KESTROLAN_ASSETS_DIR="$assets" KESTROLAN_CONSENT_MODE=accept KESTROLAN_ADNET_INIT=never
             "$1/Kestrolan.Desktop" --script "$out/$3.txt" --data-dir "$data" --size 1280x720 --timings)
  if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a "${run[@]}"); fi
  local load; load=$(uptime | sed 's/.*load average: //')
  "${run[@]}" > "$out/log" 2>&1 || echo "  ($2 exited with $?)"
  echo "$2 level $3 (load $load): $(grep -h '\[HostTimings\] level play' "$out/log" | sed 's/\[HostTimings\] //')"
}
for r in $(seq 1 "$rounds"); do
  echo "round $r"
  for level in "${levels[@]}"; do
    play "$a" A "$level"
    play "$b" B "$level"
  done
done
