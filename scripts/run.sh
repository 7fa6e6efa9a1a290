#!/usr/bin/env bash
# Starts the desktop app. On a fresh Debian machine it first installs the system libraries a window
# needs (only those missing, and only when running as root); arguments go to the app, e.g.
#   scripts/run.sh --data-folder /tmp/kutivex-demo
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
need=()
if command -v dpkg >/dev/null 2>&1; then
  for pkg in libgl1 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libgtk-3-0; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
  done
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} ..."
    export DEBIAN_FRONTEND=noninteractive
    (apt-get update -qq && apt-get install -y -qq --no-install-recommends "${need[@]}") >/tmp/kutivex-apt.log 2>&1 \
      || { tail -20 /tmp/kutivex-apt.log; echo "Could not install ${need[*]}; see /tmp/kutivex-apt.log" >&2; exit 1; }
  else
    echo "Note: missing system packages ${need[*]} (install them with apt-get as root if the window does not open)" >&2
  fi
fi
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found (DISPLAY is not set). Run it in a desktop session, or under xvfb-run for a screenshot." >&2
fi
exec dotnet run --project src/Desktop -c Release -- "$@"
