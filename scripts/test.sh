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

# One virtual screen for every window test of the run.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 91 119); do
    [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    sleep 1
    if kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; break; fi
    xvfb_pid=""
  done
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

# One run per test project, at most half the machine's cores at a time. Each project's log is kept in
# TestResults/logs/ (the last run's). A test host that stops answering is stopped after a few minutes
# (--blame-hang-timeout, TEST_HANG_TIMEOUT to change it): its project fails, and the blame files beside the log
# name the test that hung. Nothing is run again.
logs=TestResults/logs
rm -rf "$logs"
mkdir -p "$logs"
cores=$(nproc 2>/dev/null || echo 2)
slots=$((cores / 2))
[ "$slots" -ge 1 ] || slots=1
hang_timeout=${TEST_HANG_TIMEOUT:-4m}

run_one() {
  local proj=$1 name
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c "$config" --no-build -nologo \
    --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type mini --results-directory "$logs/$name" \
    >"$logs/$name.log" 2>&1
  echo $? >"$logs/$name.rc"
}
export -f run_one
export config logs hang_timeout

projects=(tests/*.Tests/*.Tests.csproj)
printf '%s\n' "${projects[@]}" | xargs -P "$slots" -I{} bash -c 'run_one "$1"' _ {}

rc=0; passed=0; failed=0
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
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

echo "$passed passed, $failed failed"
exit "$rc"
