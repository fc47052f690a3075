#!/usr/bin/env bash
# Runs the Socket.IO benchmark: our server against the reference node server, same generator.
# Usage: bash bench/SocketIo.Bench/run.sh [--workers N] [--seconds S] [--warmup S] [scenario ...]
# Scenarios: calibrate echo1000 room1000 echo10000 room10000 open10000 (all by default).
set -euo pipefail
cd "$(dirname "$0")/../.."
# As many descriptors as the hard limit allows (20,000 on some machines: enough for 10,000 clients
# on one side; the generator processes have their own).
ulimit -n "$(ulimit -Hn)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
(cd bench/socketio-reference && npm install --no-audit --no-fund --silent)
dotnet build bench/SocketIo.Bench -c Release -v q -nologo
exec dotnet bench/SocketIo.Bench/bin/Release/net10.0/SocketIo.Bench.dll run "$@"
