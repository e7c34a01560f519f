#!/usr/bin/env bash
# Runs every test project of the solution (already built) with an X display for the window
# tests, then prints one summary line "N passed, N failed[, N skipped]" over all of them.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CONFIG="${1:-Release}"
RESULTS="$ROOT/out/test-results"

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # No display: run the whole suite inside a private virtual screen.
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$0" "$@"
fi

rm -rf "$RESULTS"; mkdir -p "$RESULTS"
dotnet test "$ROOT/Tavrin.slnx" -c "$CONFIG" --no-build -nologo \
  --logger "trx" --results-directory "$RESULTS" --logger "console;verbosity=minimal"
status=$?

passed=0; failed=0; skipped=0; files=0
for trx in "$RESULTS"/*.trx; do
  [ -f "$trx" ] || continue
  files=$((files+1))
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
# A test host that crashed leaves no result file: count it as a failure.
if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
if [ $skipped -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
[ $failed -eq 0 ] && [ $status -eq 0 ]
