#!/usr/bin/env bash
# Installs what the tests need on a fresh machine, then runs every test.
# The window tests run under a virtual X server with software GL.
set -euo pipefail
cd "$(dirname "$0")/.."

source scripts/apt-needs.sh
ensure_apt xvfb xauth xdotool "${WINDOW_PACKAGES[@]}"
# The cluster's failover test starts its own Redis on a free loopback port; the store's tests and the
# cluster's database tests their own PostgreSQL (as the user postgres when run as root).
ensure_apt redis-server postgresql

# The reference JavaScript client, for the protocol conformance tests.
if [ -f tests/js/package.json ]; then
  (cd tests/js && npm install --no-audit --no-fund --silent)
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Ludo.slnx -c Release -warnaserror -v q -nologo
log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Ludo.slnx -c Release --no-build -v q -nologo --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The bounded fuzzer against the game server, with bots playing beside it: any server exception
# or a round that does not end normally fails the run.
dotnet run --project bench/SocketIo.Fuzz -c Release --no-build -- --seconds 30 --seed 1 --rooms 20 --warmup 0 --settle 0 2>&1 | tee -a "$log"
fuzz=${PIPESTATUS[0]}
if [ "$status" -eq 0 ] && [ "$fuzz" -ne 0 ]; then status=$fuzz; fi
# The floods beside it: idle connections from one address and from many, stalled request heads,
# room code guessing, one network filling the table of codes and event floods, while an honest
# client from another address joins a room; a dead server, an exception, a join not answered in
# time (3 s during the floods, 5 s after), a friend's join with a real code or a player's code
# request not answered, or a limit that did not hold fails the run.
dotnet run --project bench/SocketIo.Fuzz -c Release --no-build -- --floods --seconds 30 2>&1 | tee -a "$log"
floods=${PIPESTATUS[0]}
if [ "$status" -eq 0 ] && [ "$floods" -ne 0 ]; then status=$floods; fi
set -e
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed: / { gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
