#!/usr/bin/env bash
# Sets up a fresh machine, runs every test project (window tests under a virtual X server) and
# ends with one line: "N passed, N failed".
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
"$root/scripts/setup.sh" || exit 1

results="$root/out/test-results"
rm -rf "$results"
mkdir -p "$results"

# Build once, then run the headless projects side by side and the window projects (which open
# real windows and time what a player sees) one after another on an otherwise quiet machine.
dotnet build Stepwise.slnx -c Release --verbosity quiet -nologo || { echo "0 passed, 1 failed"; exit 1; }
window=(tests/Stepwise.Engine.Raylib.Tests tests/Stepwise.Tests)
headless=()
for d in tests/*/; do
  d=${d%/}
  # The test-support library holds no tests of its own.
  [ "$d" = tests/Stepwise.TestSupport ] && continue
  case " ${window[*]} " in *" $d "*) ;; *) headless+=("$d") ;; esac
done

run_one() {
  local name
  name=$(basename "$1")
  dotnet test "$1" -c Release --no-build --logger "trx;LogFileName=$name.trx" \
    --results-directory "$results" --verbosity minimal
}

status=0
pids=()
for d in "${headless[@]}"; do
  run_one "$d" & pids+=($!)
done
for pid in "${pids[@]}"; do
  wait "$pid" || status=1
done

# Each window project gets its own virtual X server, which must not reset when its last window
# closes (-noreset): a window opened just then would find no display. A run counts once.
run_window() {
  xvfb-run -a -s '-screen 0 1280x720x24 -noreset' bash -c "$(declare -f run_one); results='$results'; run_one '$1'"
}

for d in "${window[@]}"; do
  if command -v xvfb-run >/dev/null 2>&1; then
    run_window "$d" || status=1
  else
    echo "test: no xvfb-run; window tests report themselves skipped" >&2
    run_one "$d" || status=1
  fi
done

passed=0
failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${x:-0} + ${e:-0}))
done

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or a test host failed before any result was written: count it as a failure.
  failed=1
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
