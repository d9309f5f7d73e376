#!/usr/bin/env bash
# Runs every test of QuarryHall. Installs what the window tests need (Xvfb, xdotool, GL and X
# libraries) and the browser of the operator page's tests (chromium) when it is missing and the
# script may use apt-get; tests/with-postgres.sh does the same for PostgreSQL.
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xwd >/dev/null 2>&1 || missing+=(x11-apps)
# The game service's operator page is tested in Debian's chromium, headless.
[ -x /usr/bin/chromium ] || missing+=(chromium)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
    case "$lib" in
      libGL.so.1) missing+=(libgl1 libglx-mesa0 libgl1-mesa-dri) ;;
      libX11.so.6) missing+=(libx11-6) ;;
      libXrandr.so.2) missing+=(libxrandr2) ;;
      libXi.so.6) missing+=(libxi6) ;;
      libXcursor.so.1) missing+=(libxcursor1) ;;
      libXinerama.so.1) missing+=(libxinerama1) ;;
    esac
  fi
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing for the window tests: ${missing[*]}"
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Cannot install ${missing[*]}: run as root or install them; the window tests will fail." >&2
  fi
fi

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

status=0
# The game service's storage tests need a PostgreSQL cluster; the script starts one around the run.
# Built once, then the test projects run one after another: the window tests play in real time, and
# sharing the cores with the fuzzers and the hostile-service runs of another project starves them.
dotnet build QuarryHall.slnx -c Release "$@" || status=$?
if [ $status -eq 0 ]; then
  tests/with-postgres.sh dotnet test QuarryHall.slnx -c Release --no-build -m:1 --logger "trx" --results-directory "$results" "$@" || status=$?
fi

# Three instances of the game service behind HAProxy under faults, short (tests/cluster.sh runs it longer).
echo "Cluster test: short"
tests/cluster.sh --short || status=$?

# The kill test of the real program, short: 3 kills (the command runs 100 by default).
echo "Kill test: 3 kills"
dotnet run --project bench/QuarryHall.KillTest -c Release -- --kills 3 || status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  f=$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  t=$(echo "$counters" | sed -n 's/.* total="\([0-9]*\)".*/\1/p')
  e=$(echo "$counters" | sed -n 's/.* executed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ] && [ "$status" -eq 0 ]; then
  echo "No test ran." >&2
  exit 1
fi
exit $status
