#!/usr/bin/env bash
# Builds everything and runs every test project, the projects side by side; ends with "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# A test stuck this long is ended and named in its project's output.
hang_timeout=${KUTIVEX_TEST_HANG_TIMEOUT:-5m}
results=$(mktemp -d -t kutivex-test.XXXXXXXX)
trap 'rm -rf "$results"' EXIT
if ! dotnet build Kutivex.sln -c Release 2>&1 | tee "$results/build.log" | grep -E 'error|Build succeeded' | tail -20; then :; fi
if ! grep -q 'Build succeeded' "$results/build.log"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
status=0
names=()
run_project() { # name: runs one test project, its output into the results folder
  dotnet test "tests/$1/$1.csproj" -c Release --no-build --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type none \
    --logger "trx;LogFileName=$1.trx" --results-directory "$results" >"$results/$1.log" 2>&1
}
report() { echo "== $1"; grep -vE '^\s*$' "$results/$1.log" | tail -40; }
# The window tests start many app processes under Xvfb; they run after the others, on a quieter machine.
pids=(); parallel=()
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  names+=("$name")
  [ "$name" = Desktop.Tests ] && continue
  run_project "$name" & pids+=("$!"); parallel+=("$name")
done
for i in "${!parallel[@]}"; do
  wait "${pids[$i]}" || status=1
  report "${parallel[$i]}"
done
if [ -f tests/Desktop.Tests/Desktop.Tests.csproj ]; then
  run_project Desktop.Tests || status=1
  report Desktop.Tests
fi
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
# A test project that crashed or hung before writing its results counts as a failure.
for name in "${names[@]}"; do
  [ -f "$results/$name.trx" ] || { echo "no results from $name"; failed=$((failed + 1)); }
done
[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
