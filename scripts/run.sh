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
# Build only when a source is newer than the last build this script made; then start the built app
# directly (the build check of "dotnet run" alone costs seconds on every start). The build is a ReadyToRun
# publish (precompiled, still on the machine's shared runtime), which starts faster than a plain build.
out=src/Desktop/bin/Release/net10.0/linux-x64/publish
stamp=$out/.built-by-run-sh
if [ ! -f "$out/Kutivex.dll" ] || [ ! -f "$stamp" ] || [ -n "$(find src server Directory.Build.props Directory.Packages.props Kutivex.sln \
     \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]; then
  echo "Building the app ..." >&2
  # Stamped before the build, so a source saved during it makes the next start build again.
  started=$(mktemp)
  if ! dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -o "$out" -nologo -v quiet -clp:ErrorsOnly; then
    rm -f "$started"
    echo "The build failed; see the errors above." >&2
    exit 1
  fi
  mv "$started" "$stamp"
fi
exec dotnet "$out/Kutivex.dll" "$@"
