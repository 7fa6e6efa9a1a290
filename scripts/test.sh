#!/usr/bin/env bash
# Builds everything and runs every test project; ends with "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
results=$(mktemp -d)
if ! dotnet build Kutivex.sln -c Release 2>&1 | tee "$results/build.log" | grep -E 'error|Build succeeded' | tail -20; then :; fi
if ! grep -q 'Build succeeded' "$results/build.log"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  dotnet test "$proj" -c Release --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" 2>&1 | tee "$results/$name.log" | grep -vE '^\s*$' | tail -40
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
done
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
# A test project that crashed before writing its results counts as a failure.
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  [ -f "$results/$name.trx" ] || { echo "no results from $name"; failed=$((failed + 1)); }
done
[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
