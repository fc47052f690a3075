#!/usr/bin/env bash
# Plays the game with the embedded server. Game options go after it (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/apt-needs.sh
ensure_apt "${WINDOW_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Ludo.App -c Release -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  # No screen here: play on a virtual one (useful with --screenshot).
  echo "no display: running on a virtual X server" >&2
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Ludo.App -c Release --no-build -- "$@"
fi
exec dotnet run --project src/Ludo.App -c Release --no-build -- "$@"
