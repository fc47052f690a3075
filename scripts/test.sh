#!/usr/bin/env bash
# Installs what the tests need on a fresh machine, then runs every test.
# The window tests run under a virtual X server with software GL.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
for pkg in xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libx11-xcb1 xdotool libasound2 fonts-dejavu-core; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need_apt+=("$pkg")
done
if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_apt[@]}" >/dev/null
  else
    echo "missing packages: ${need_apt[*]} (install them as root)" >&2
  fi
fi

# The reference JavaScript client, for the protocol conformance tests.
if [ -f tests/js/package.json ]; then
  (cd tests/js && npm install --no-audit --no-fund --silent)
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Ludo.slnx -c Release -warnaserror -v q -nologo
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Ludo.slnx -c Release --no-build -v q -nologo --logger "console;verbosity=minimal" "$@"
