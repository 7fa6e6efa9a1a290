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
units=()
run_unit() { # unit project [filter]: runs one test project, or the part of it the filter picks
  dotnet test "tests/$2/$2.csproj" -c Release --no-build --blame-hang-timeout "$hang_timeout" --blame-hang-dump-type none \
    ${3:+--filter "$3"} --logger "trx;LogFileName=$1.trx" --results-directory "$results" >"$results/$1.log" 2>&1
  local rc=$?
  echo "$rc" >"$results/$1.rc"
  return "$rc"
}
report() { echo "== $1"; grep -vE '^\s*$' "$results/$1.log" | tail -40; }
# Test classes that share the engine's static state run one at a time inside a process, so the projects
# where that is most of the time are split by namespace into processes of their own.
split=" Integration.Tests "
# The window tests start many app processes under Xvfb; they run after the others, on a quieter machine.
pids=(); parallel=()
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  [ "$name" = Desktop.Tests ] && continue
  [ "$name" = TestSupport ] && continue # the shared test host, no tests of its own
  if [[ "$split" == *" $name "* ]]; then
    rest=""
    for ns in $(grep -rhoE '^namespace [A-Za-z0-9_.]+' "tests/$name" --include='*.cs' --exclude-dir=bin --exclude-dir=obj | cut -d' ' -f2 | sort -u | grep -vx "$name"); do
      run_unit "$ns" "$name" "FullyQualifiedName~$ns." & pids+=("$!"); parallel+=("$ns")
      rest="${rest:+$rest&}FullyQualifiedName!~$ns."
    done
    run_unit "$name" "$name" "$rest" & pids+=("$!"); parallel+=("$name")
  else
    run_unit "$name" "$name" & pids+=("$!"); parallel+=("$name")
  fi
done
for i in "${!parallel[@]}"; do
  wait "${pids[$i]}" || status=1
  report "${parallel[$i]}"
done
units=("${parallel[@]}")
if [ -f tests/Desktop.Tests/Desktop.Tests.csproj ]; then
  run_unit Desktop.Tests Desktop.Tests || status=1
  report Desktop.Tests
  units+=(Desktop.Tests)
fi
passed=0; failed=0; skipped=0
for unit in "${units[@]}"; do
  trx="$results/$unit.trx"
  # A run that crashed or hung before writing its results counts as a failure.
  [ -f "$trx" ] || { echo "no results from $unit"; failed=$((failed + 1)); continue; }
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
  # An aborted run (a test host that crashed, or a test ended by the hang timeout) leaves that test out of
  # its counters: it still counts as a failure.
  if [ "$(cat "$results/$unit.rc" 2>/dev/null || echo 1)" != 0 ] && [ "${f:-0}" -eq 0 ]; then
    echo "$unit: the run was aborted (a crash or a hang); the test it names above counts as failed"
    failed=$((failed + 1))
  fi
done
[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
