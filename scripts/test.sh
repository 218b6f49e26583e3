#!/usr/bin/env bash
# Builds the solution and runs every test project, then prints one summary line
# "N passed, N failed". Exit code 0 only when the build is clean and nothing failed.
set -uo pipefail
cd "$(dirname "$0")/.."

results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build ZennuBirthday.slnx -nologo -v quiet -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test ZennuBirthday.slnx --no-build -nologo -v quiet \
  --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0
failed=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
done
trx_count=$(ls "$results"/*.trx 2>/dev/null | wc -l)
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A test host that crashed leaves no counts of its own: count it as a failure.
  failed=1
fi
if [ "$trx_count" -eq 0 ]; then failed=$((failed > 0 ? failed : 1)); fi

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
