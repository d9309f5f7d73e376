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
dotnet build QuarryHall.slnx -c Release "$@" || status=$?

# Once built: first the desktop implementations' tests alone, as they time the game's frames
# against hostile services to the millisecond and a loaded machine stretches a frame. Then three
# parts side by side, each into a log of its own (printed when all are done): the window tests;
# the other test projects side by side (the game service's storage tests on a throwaway
# PostgreSQL, tests/with-postgres.sh); and the kill test of the real program, short: 3 kills (the
# command runs 100 by default). Last, alone as well since a graceful restart under a loaded machine
# can miss its drain: three instances of the game service behind HAProxy under faults, short
# (tests/cluster.sh runs it longer). Each part's exit status is kept, so a failure anywhere fails
# the script.
alone=tests/QuarryHall.Platform.Tests/QuarryHall.Platform.Tests.csproj
beside=tests/QuarryHall.Desktop.Tests/QuarryHall.Desktop.Tests.csproj
logs="$results/logs"
mkdir -p "$logs"
pids=(); names=()
part() {
  local name="$1"; shift
  ( code=0; "$@" >"$logs/$name.log" 2>&1 || code=$?; echo "$code $((SECONDS - started))" >"$logs/$name.status" ) &
  pids+=($!); names+=("$name")
}
# One trx per project, named after it: projects that start in the same second would otherwise
# write over each other's time-stamped default.
test_project() {
  local project="$1"; shift
  dotnet test "$project" -c Release --no-build --logger "trx;LogFileName=$(basename "$project" .csproj).trx" --results-directory "$results" "$@"
}
other_projects() {
  local s=0 project
  local -a jobs=()
  for project in tests/QuarryHall.*.Tests/*.Tests.csproj; do
    [ "$project" = "$alone" ] || [ "$project" = "$beside" ] && continue
    test_project "$project" "$@" >"$logs/$(basename "$project" .csproj).log" 2>&1 &
    jobs+=($!)
  done
  for j in "${jobs[@]}"; do wait "$j" || s=1; done
  cat "$logs"/*.Tests.log
  return $s
}
export -f test_project other_projects
export results logs alone beside
if [ $status -eq 0 ]; then
  test_project "$alone" "$@" || status=$?
  started=$SECONDS
  part window-tests test_project "$beside" "$@"
  part other-tests tests/with-postgres.sh bash -c 'other_projects "$@"' _ "$@"
  part kill-test dotnet run --no-build --project bench/QuarryHall.KillTest -c Release -- --kills 3
  for i in "${!pids[@]}"; do
    wait "${pids[$i]}" || true
    read -r code took <"$logs/${names[$i]}.status" || code=1
    echo "== ${names[$i]}: exit $code after ${took:-?} s"
    cat "$logs/${names[$i]}.log"
    [ "$code" = 0 ] || status=1
  done
fi

echo "Cluster test: short"
tests/cluster.sh --short || status=$?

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
