#!/usr/bin/env bash
# Plays the game with the embedded server. Pass game options after it (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: set DISPLAY, or run under xvfb-run to take screenshots (--screenshot)" >&2
fi
exec dotnet run --project src/Ludo.App -c Release -- "$@"
