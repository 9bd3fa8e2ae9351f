#!/usr/bin/env bash
# Runs every test of the solution. Window tests need an X display: when none is set, the tests run under
# a virtual screen (Xvfb), which is installed here when missing and the script runs as root on Debian.
# Ends by printing the totals on a line of their own: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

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

log=$(mktemp)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Kestrolan.sln -c Debug -nologo -v q 2>&1 | tail -n 30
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

# One run per test project, side by side. A test host that stops answering is stopped after a few minutes
# (--blame-hang-timeout) and that project runs once more on its own, so one stuck host cannot hold CI for ever.
projects=(tests/*.Tests/*.Tests.csproj)
logs=$(mktemp -d)
trap 'rm -rf "$log" "$logs"; [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
run_one() {
  local proj=$1 out=$2
  dotnet test "$proj" -c Debug --no-build -nologo --blame-hang-timeout 4m >"$out" 2>&1
}
pids=()
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
  run_one "$proj" "$logs/$name.log" &
  pids+=($!)
done
rc=0
for i in "${!projects[@]}"; do
  proj=${projects[$i]}
  name=$(basename "$proj" .csproj)
  if ! wait "${pids[$i]}"; then
    if grep -q "Test Run Aborted" "$logs/$name.log"; then
      echo "$name: the test host stopped answering; running it once more"
      run_one "$proj" "$logs/$name.log" || rc=1
    else
      rc=1
    fi
  fi
  cat "$logs/$name.log" >> "$log"
  grep -E '(Passed|Failed)! +- +Failed: |\[FAIL\]|Test Run Aborted' "$logs/$name.log"
done

passed=0; failed=0
while read -r f p; do
  passed=$((passed + p)); failed=$((failed + f))
done < <(grep -E '(Passed|Failed)! +- +Failed: ' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+).*/\1 \2/')
if [ "$rc" != "0" ] && [ "$failed" = "0" ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$rc"
