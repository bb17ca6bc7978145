#!/usr/bin/env bash
# Builds everything and runs every test project; the window tests run under a virtual X display when none is set.
# Ends with the line "N passed, N failed" summed from the TRX results.
set -uo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh || exit 1
results="$PWD/TestResults"
rm -rf "$results"
dotnet build Launcher.slnx -c Release -nologo -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }
run() {
  dotnet test Launcher.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000
}
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1600x900x24" bash -c "$(declare -f run); results='$results'; run"
else
  run
fi
status=$?
passed=0; failed=0
shopt -s nullglob
for f in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
