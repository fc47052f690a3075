#!/usr/bin/env bash
# Starts Redis and N game server nodes on loopback: bash scripts/cluster.sh [N] [first web port] [redis port]
# Node i listens on web port first+i and silo port 11111+i; every node takes any client.
# Redis keeps its append-only file in $LUDO_REDIS_DIR (by default under ~/.local/share/ludo-cluster).
# Further settings go in LUDO_ environment variables (LUDO_Ludo__TurnSeconds=12). Ctrl+C stops all.
# It prints the address list to give the game (--server a,b,c).
set -euo pipefail
cd "$(dirname "$0")/.."
nodes=${1:-2}
web=${2:-3000}
redis_port=${3:-6379}

source scripts/apt-needs.sh
ensure_apt redis-server

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Ludo.Server.Cluster -c Release -warnaserror -v q -nologo
bin=src/Ludo.Server.Cluster/bin/Release/net10.0/Ludo.Server.Cluster.dll

pids=()
stop() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait; }
trap stop EXIT INT TERM

# Redis keeps an append-only file, so a restart of it keeps the rounds, contests, users and membership.
redis_dir=${LUDO_REDIS_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/ludo-cluster/redis-$redis_port}
mkdir -p "$redis_dir"
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly yes --appendfsync everysec --dir "$redis_dir" >/dev/null &
pids+=($!)
for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done

for i in $(seq 0 $((nodes - 1))); do
  dotnet "$bin" --Server:Port=$((web + i)) --Cluster:SiloPort=$((11111 + i)) --Cluster:Redis=127.0.0.1:"$redis_port" &
  pids+=($!)
done
echo "redis on 127.0.0.1:$redis_port (data in $redis_dir); nodes on http://127.0.0.1:$web .. http://127.0.0.1:$((web + nodes - 1))"
# The game takes the nodes as one address list and moves to the next when its node is gone.
addresses=$(for i in $(seq 0 $((nodes - 1))); do printf 'http://127.0.0.1:%d\n' $((web + i)); done | paste -sd, -)
echo "game server addresses: $addresses"
echo "  play on them: bash scripts/play.sh --server $addresses"
echo "  or: LUDO_Game__ServerUrl=$addresses"
wait
