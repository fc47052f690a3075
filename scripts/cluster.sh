#!/usr/bin/env bash
# Starts Redis, PostgreSQL and N game server nodes on loopback: bash scripts/cluster.sh [N] [first web port] [redis port]
# Node i listens on web port first+i and silo port 11111+i; every node takes any client.
# Redis keeps its append-only file in $LUDO_REDIS_DIR (by default under ~/.local/share/ludo-cluster).
# PostgreSQL (accounts, wallets, round history) keeps its data in $LUDO_PG_DIR (by default beside Redis's;
# /var/lib/ludo-cluster for root, since the server runs as the user postgres) and listens on a free port
# ($LUDO_PG_PORT to choose); its password is made once and kept in the file <data folder>.password.
# Further settings go in LUDO_ environment variables (LUDO_Ludo__TurnSeconds=12). Ctrl+C stops all.
# It prints the address list to give the game (--server a,b,c).
set -euo pipefail
cd "$(dirname "$0")/.."
nodes=${1:-2}
web=${2:-3000}
redis_port=${3:-6379}

source scripts/apt-needs.sh
ensure_apt redis-server postgresql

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

# PostgreSQL refuses to run as root: then it runs as the user postgres, in a folder of that user's.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
as_pg=()
if [ "$(id -u)" = 0 ]; then as_pg=(setpriv --reuid postgres --regid postgres --init-groups --); fi
if [ "$(id -u)" = 0 ]; then pg_base=/var/lib/ludo-cluster; else pg_base=${XDG_DATA_HOME:-$HOME/.local/share}/ludo-cluster; fi
pg_dir=${LUDO_PG_DIR:-$pg_base/postgres}
pg_pass_file=$pg_dir.password
mkdir -p "$(dirname "$pg_dir")"
if [ ! -f "$pg_dir/PG_VERSION" ]; then
  mkdir -p "$pg_dir"
  (umask 077; [ -s "$pg_pass_file" ] || head -c 24 /dev/urandom | base64 | tr -d '/+=' >"$pg_pass_file")
  pwfile=$(mktemp)
  cp "$pg_pass_file" "$pwfile"
  if [ "$(id -u)" = 0 ]; then chown postgres "$pg_dir" "$pwfile"; fi
  "${as_pg[@]}" "$pg_bin/initdb" -D "$pg_dir" -U ludo --pwfile="$pwfile" -A scram-sha-256 -E UTF8 --locale=C >/dev/null
  rm -f "$pwfile"
fi
pg_port=${LUDO_PG_PORT:-}
if [ -z "$pg_port" ]; then
  for p in $(seq 55432 55632); do (exec 3<>/dev/tcp/127.0.0.1/"$p") 2>/dev/null || { pg_port=$p; break; }; done
fi
# The password reaches the nodes and the tools through PGPASSWORD, never a command line or a log.
PGPASSWORD=$(cat "$pg_pass_file")
export PGPASSWORD
"${as_pg[@]}" "$pg_bin/postgres" -D "$pg_dir" -p "$pg_port" -k "$pg_dir" -c listen_addresses=127.0.0.1 >"$pg_dir.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do "$pg_bin/pg_isready" -q -h 127.0.0.1 -p "$pg_port" && break; sleep 0.1; done
if ! "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U ludo -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'ludo'" | grep -q 1; then
  "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U ludo ludo
fi
export LUDO_Server__Postgres="Host=127.0.0.1;Port=$pg_port;Database=ludo;Username=ludo"

for i in $(seq 0 $((nodes - 1))); do
  dotnet "$bin" --Server:Port=$((web + i)) --Cluster:SiloPort=$((11111 + i)) --Cluster:Redis=127.0.0.1:"$redis_port" &
  pids+=($!)
done
echo "postgresql on 127.0.0.1:$pg_port (database ludo, user ludo, data in $pg_dir)"
echo "redis on 127.0.0.1:$redis_port (data in $redis_dir); nodes on http://127.0.0.1:$web .. http://127.0.0.1:$((web + nodes - 1))"
# The game takes the nodes as one address list and moves to the next when its node is gone.
addresses=$(for i in $(seq 0 $((nodes - 1))); do printf 'http://127.0.0.1:%d\n' $((web + i)); done | paste -sd, -)
echo "game server addresses: $addresses"
echo "  play on them: bash scripts/play.sh --server $addresses"
echo "  or: LUDO_Game__ServerUrl=$addresses"
wait
