#!/usr/bin/env bash
# Makes the screenshots and UI dumps in docs/screens/ with the app's own --fixture, --screenshot and --ui-dump:
#   scripts/screens.sh                 the start screen in every state, and at four window shapes
#   scripts/screens.sh FIXTURE...      only these fixtures (docs/screens/splash-FIXTURE.png + .json)
# Each capture runs in a window of its own under Xvfb, one after another; a window that crashes while it opens
# (exit 139, seen when many windows open on a busy machine) is started again, up to three times.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=docs/screens
mkdir -p "$out"
dotnet build src/Desktop -c Release -v q -nologo >/dev/null || { echo "build failed"; exit 1; }
app=src/Desktop/bin/Release/net10.0/Kutivex.dll
logs=$(mktemp -d -t kutivex-screens.XXXXXXXX)
trap 'rm -rf "$logs"' EXIT

shot() { # fixture size name
  local log="$logs/$3.log" rc
  for attempt in 1 2 3; do
    xvfb-run -a -s "-screen 0 2560x1440x24" dotnet "$app" --fixture "$1" --headless-size "$2" \
      --screenshot "$out/$3.png" --ui-dump "$out/$3.json" >"$log" 2>&1
    rc=$?
    [ "$rc" -eq 139 ] || break
    echo "($3: the window crashed while opening, attempt $attempt)"
  done
  if [ "$rc" -ne 0 ]; then
    echo "FAILED $3 ($1 at $2, exit $rc):"; grep -E "Fixture|not reached|rror" "$log" | tail -5
    return 1
  fi
  echo "$out/$3.png"
}

jobs_list=()
if [ $# -gt 0 ]; then
  for f in "$@"; do jobs_list+=("$f 1280x720 splash-$f"); done
else
  for f in new-device logged-in-wound logged-in-wound-choices logged-in-wound-basic logged-in-teledermatology \
           logged-in-teledermatology-choices logged-in-teledermatology-plus logged-in-teledermatology-plus-choices \
           logged-in-teledermatology-free refused-user offline obsolete-version paid-nothing-left dermatology-service-check; do
    jobs_list+=("$f 1280x720 splash-$f")
  done
  for size in 1280x720 1280x800 800x600 1920x1080 1920x1200; do
    jobs_list+=("new-device $size splash-layout-login-$size" "logged-in-wound-choices $size splash-layout-choices-$size")
  done
fi

failed=0
for job in "${jobs_list[@]}"; do
  # shellcheck disable=SC2086
  shot $job || failed=$((failed + 1))
done
[ "$failed" -eq 0 ] || { echo "$failed capture(s) failed"; exit 1; }
