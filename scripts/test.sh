#!/usr/bin/env bash
# Runs every test of the solution: bash scripts/test.sh [-c Debug|Release]. Window tests need an X display:
# when none is set, the tests run under a virtual screen (Xvfb), which is installed here when missing and the
# script runs as root on Debian. Ends by printing the totals on a line of their own: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

config=Debug
while [ $# -gt 0 ]; do
  case "$1" in
    -c|--configuration) config=${2:-}; shift 2 ;;
    *) echo "unknown option $1 (usage: bash scripts/test.sh [-c Debug|Release])" >&2; exit 2 ;;
  esac
done
case "$config" in
  Debug|Release) ;;
  *) echo "unknown configuration '$config' (Debug or Release)" >&2; exit 2 ;;
esac

if ! command -v dotnet >/dev/null 2>&1; then
  echo "dotnet (the .NET 10 SDK) is not on PATH" >&2
  exit 1
fi

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need_pkgs+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
if [ ${#need_pkgs[@]} -gt 0 ] && [ -z "${DISPLAY:-}" ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing ${need_pkgs[*]} for the window tests"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null 2>&1 \
      || echo "could not install ${need_pkgs[*]}; window tests will report it" >&2
  else
    echo "missing ${need_pkgs[*]} (run as root to install them); window tests will report it" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Kestrolan.sln -c "$config" -nologo -v q 2>&1 | tail -n 30
build_rc=${PIPESTATUS[0]}
if [ "$build_rc" != "0" ]; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# Virtual screens for the window tests, which run side by side (see tests/Desktop.Tests/AssemblyInfo.cs): one for
# every two hosts that run at a time (a third of the machine's cores), handed out by the tests through
# KESTROLAN_TEST_DISPLAYS.
cores=$(nproc 2>/dev/null || echo 2)
xvfb_pids=()
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  want=$(( (cores / 3 + 1) / 2 ))
  [ "$want" -ge 1 ] || want=1
  displays=()
  for n in $(seq 91 139); do
    [ "${#displays[@]}" -ge "$want" ] && break
    [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    pid=$!
    # Up once its socket is there (a few seconds at most), gone if another run took the number first.
    for _ in $(seq 1 100); do
      [ -e "/tmp/.X11-unix/X$n" ] && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.05
    done
    if kill -0 "$pid" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ]; then
      xvfb_pids+=("$pid")
      displays+=(":$n")
    fi
  done
  if [ "${#displays[@]}" -gt 0 ]; then
    export DISPLAY=${displays[0]}
    KESTROLAN_TEST_DISPLAYS=$(IFS=,; echo "${displays[*]}")
    export KESTROLAN_TEST_DISPLAYS
  fi
fi
trap '[ "${#xvfb_pids[@]}" -gt 0 ] && kill "${xvfb_pids[@]}" 2>/dev/null' EXIT

# Runs of the test projects, at most a third of the machine's cores at a time, the longest first (more at once
# load the machine so that the real-time window tests and the timed crash tests slow past what they allow). Each run's log, its
# test results (NAME.trx) and its wall time are kept in TestResults/logs/ (the last run's). A test host that
# stops answering is stopped after a few minutes (--blame-hang-timeout, TEST_HANG_TIMEOUT to change it): its
# project fails, and the blame files beside the log name the test that hung. Nothing is run again.
logs=TestResults/logs
rm -rf "$logs"
mkdir -p "$logs"
slots=$((cores / 3))
[ "$slots" -ge 1 ] || slots=1
hang_timeout=${TEST_HANG_TIMEOUT:-8m}

# A run is a project, or a share of one ("PROJECT:FILTER"): the tests that take longest run in a process of their
# own beside the rest of their project (each process has its own statics, so nothing is shared between them).
# Every test runs exactly once.
run_one() {
  local proj=${1%%:*} share= name start filter=()
  [ "$1" != "$proj" ] && share=${1#*:}
  name=$(basename "$proj" .csproj)
  if [ -n "$share" ]; then
    if [ "$share" = "rest" ]; then
      filter=(--filter "$2")
      name="$name.rest"
    else
      filter=(--filter "FullyQualifiedName~$share")
      name="$name.${share##*.}"
    fi
  fi
  start=$(date +%s)
  dotnet test "$proj" -c "$config" --no-build -nologo "${filter[@]}" \
    --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type mini --results-directory "$logs/$name" \
    --logger "trx;LogFileName=$name.trx" \
    >"$logs/$name.log" 2>&1
  echo $? >"$logs/$name.rc"
  echo $(( $(date +%s) - start )) >"$logs/$name.seconds"
}
export -f run_one
export config logs hang_timeout

# The long tests that get a process of their own, as PROJECT:TEST-CLASS.
shares=(
  Orvo:Orvo.Tests.Purchases.ExactlyOnceTests
  Orvo:Orvo.Tests.Purchases.PurchaseCrashTests
  Game:Game.Tests.GameUI.RoadPlayThroughTests
  Velk:Velk.Tests.Save.CrashTests
)
# The longest runs start first, so that none of them is left to run alone at the end.
runs=()
for first in Desktop Orvo Game Velk; do
  proj="tests/$first.Tests/$first.Tests.csproj"
  [ -f "$proj" ] || continue
  shared=0
  for share in "${shares[@]}"; do
    [ "${share%%:*}" = "$first" ] || continue
    runs+=("$proj:${share#*:}")
    shared=1
  done
  if [ "$shared" = 1 ]; then runs+=("$proj:rest"); else runs+=("$proj"); fi
done
for proj in tests/*.Tests/*.Tests.csproj; do
  case " ${runs[*]} " in *" $proj "*|*" $proj:"*) ;; *) runs+=("$proj") ;; esac
done
for run in "${runs[@]}"; do
  filter=""
  if [ "${run##*:}" = "rest" ]; then
    for share in "${shares[@]}"; do
      [ "tests/${share%%:*}.Tests/${share%%:*}.Tests.csproj" = "${run%%:*}" ] && filter+="${filter:+&}FullyQualifiedName!~${share#*:}"
    done
  fi
  printf '%s\0%s\0' "$run" "$filter"
done | xargs -0 -n 2 -P "$slots" bash -c 'run_one "$1" "$2"' _

# The name each run's log goes by.
run_name() {
  local proj=${1%%:*} share=
  [ "$1" != "$proj" ] && share=${1#*:}
  if [ -z "$share" ]; then basename "$proj" .csproj
  elif [ "$share" = "rest" ]; then echo "$(basename "$proj" .csproj).rest"
  else echo "$(basename "$proj" .csproj).${share##*.}"; fi
}

rc=0; passed=0; failed=0
for run in "${runs[@]}"; do
  name=$(run_name "$run")
  log="$logs/$name.log"
  project_rc=$(cat "$logs/$name.rc" 2>/dev/null || echo 1)
  grep -E '(Passed|Failed)! +- +Failed: |\[FAIL\]' "$log"
  counted=0
  while read -r f p; do
    passed=$((passed + p)); failed=$((failed + f)); counted=$((counted + f))
  done < <(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+).*/\1 \2/')
  if [ "$project_rc" != "0" ]; then
    rc=1
    if grep -q "Test Run Aborted" "$log"; then
      echo "$name: the test host stopped answering and was stopped; log kept in $log, blame files in $logs/$name/"
    else
      echo "$name: failed (exit $project_rc); log kept in $log"
    fi
    # A project that fails without a failing test (an aborted host, a crash) counts as one failure.
    [ "$counted" -gt 0 ] || failed=$((failed + 1))
  fi
done

# Where the time went: each project's wall time, then the ten slowest tests of the run (from the results files).
echo
echo "wall time by project (and by share of one):"
for run in "${runs[@]}"; do
  name=$(run_name "$run")
  printf '  %5ss  %s\n' "$(cat "$logs/$name.seconds" 2>/dev/null || echo '?')" "$name"
done
echo "the ten slowest tests:"
for trx in "$logs"/*/*.trx; do
  [ -f "$trx" ] && grep -o '<UnitTestResult [^>]*>' "$trx"
done | sed -nE 's/.* testName="([^"]*)".* duration="([0-9:.]+)".*/\2\t\1/p' \
  | sed -e 's/&quot;/"/g; s/&apos;/'"'"'/g; s/&lt;/</g; s/&gt;/>/g; s/&amp;/\&/g' | sort -r | head -n 10 | awk -F '\t' '{ split($1, p, ":"); printf "  %7.1fs  %s\n", p[1] * 3600 + p[2] * 60 + p[3], $2 }'

echo "$passed passed, $failed failed"
exit "$rc"
