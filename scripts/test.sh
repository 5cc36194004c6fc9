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

run=(dotnet test Stepwise.slnx -c Release --logger "trx" --results-directory "$results" --verbosity minimal)
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s '-screen 0 1280x720x24' "${run[@]}"
else
  echo "test: no xvfb-run; window tests report themselves skipped" >&2
  "${run[@]}"
fi
status=$?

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
