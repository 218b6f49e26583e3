#!/usr/bin/env bash
# Installs the system packages the tests need when some are missing (scripts/install-deps.sh),
# builds the solution and runs every test project, then names the skipped tests with their
# reasons and ends with one summary line "N passed, N failed". Exit code 0 only when the build
# is clean and nothing failed. Arguments go to `dotnet test` (e.g. --filter).
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (dotnet on the PATH); see https://dot.net" >&2
  echo "0 passed, 1 failed"
  exit 1
fi
# Quiet when everything is there. Without them the window, sound and network tests fail
# or skip and say what is missing, so the run goes on.
bash scripts/install-deps.sh || echo "test.sh: the system packages could not be installed (above); the tests that need them will say so" >&2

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

# Counted from the results themselves: a skipped test says why, and is neither passed nor failed.
passed=0
failed=0
skipped=0
skips=()
shopt -s nullglob
for trx in "$results"/*.trx; do
  while IFS=$'\t' read -r outcome name reason; do
    case $outcome in
      Passed) passed=$((passed + 1)) ;;
      NotExecuted) skipped=$((skipped + 1)); skips+=("  $name: $reason") ;;
      *) failed=$((failed + 1)) ;;
    esac
  done < <(awk '
    function text(s) { gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&amp;/, "\\&", s); return s }
    function attr(line, key) { return match(line, key "=\"[^\"]*\"") ? text(substr(line, RSTART + length(key) + 2, RLENGTH - length(key) - 3)) : "" }
    /<UnitTestResult / { if (outcome != "") print outcome "\t" name "\t" reason; outcome = attr($0, "outcome"); name = attr($0, "testName"); reason = ""; next }
    outcome == "NotExecuted" && reason == "" && /<Message>/ { reason = $0; sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason); reason = text(reason) }
    END { if (outcome != "") print outcome "\t" name "\t" reason }' "$trx")
done
trx_count=$(ls "$results"/*.trx 2>/dev/null | wc -l)
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A test host that crashed leaves no counts of its own: count it as a failure.
  failed=1
fi
if [ "$trx_count" -eq 0 ]; then failed=$((failed > 0 ? failed : 1)); fi

if [ "$skipped" -gt 0 ]; then
  echo "$skipped skipped, each saying why:"
  printf '%s\n' "${skips[@]}"
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
