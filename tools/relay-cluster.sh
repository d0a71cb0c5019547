#!/usr/bin/env bash
# Three relay nodes on loopback sharing one Redis as their room directory, for trying several nodes on one machine.
# Usage: tools/relay-cluster.sh [first UDP port, default 5055]
# Nodes listen on the port given and the two after it; Redis takes the first free TCP port from 56379. Clients may
# connect to any node; a join for a room another node holds is handed over there. Ctrl+C stops everything.
# Relay settings pass through as usual (RELAY_BACKENDURL, RELAY_BACKENDSERVERKEY, ...); without a back-end the nodes
# let anonymous players in.
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-5055}
command -v redis-server >/dev/null || { echo "redis-server is missing (apt-get install redis-server)" >&2; exit 1; }

work=$(mktemp -d /tmp/boxbots-cluster.XXXXXX)
pids=()
stop() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [ -f "$work/redis.pid" ] && kill "$(cat "$work/redis.pid")" 2>/dev/null || true
}
trap stop EXIT INT TERM

redisport=56379
while (exec 3<>/dev/tcp/127.0.0.1/$redisport) 2>/dev/null; do redisport=$((redisport + 1)); done
redis-server --port "$redisport" --bind 127.0.0.1 --save "" --appendonly no --daemonize yes \
  --pidfile "$work/redis.pid" --logfile "$work/redis.log"
for _ in $(seq 50); do redis-cli -p "$redisport" ping >/dev/null 2>&1 && break; sleep 0.1; done
echo "redis on 127.0.0.1:$redisport (log $work/redis.log)"

dotnet build -c Release src/Boxbots.Relay -o "$work/relay" >/dev/null
for n in 0 1 2; do
  port=$((first + n))
  RELAY_BINDADDRESS=127.0.0.1 RELAY_PORT=$port RELAY_NODEID=node$n RELAY_DIRECTORYREDIS="127.0.0.1:$redisport" \
    RELAY_ALLOWANONYMOUSPLAYERS=${RELAY_ALLOWANONYMOUSPLAYERS:-true} \
    dotnet "$work/relay/Boxbots.Relay.dll" > "$work/node$n.log" 2>&1 &
  pids+=($!)
  echo "node$n on 127.0.0.1:$port (log $work/node$n.log)"
done
tail -n +1 -F "$work"/node*.log &
pids+=($!)
wait
