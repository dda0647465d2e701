#!/usr/bin/env bash
# A local cluster of backend nodes on loopback: one Redis, two or three backend processes (each a silo of
# the room service), nginx in front on one address, all over the PostgreSQL store named in PELLORA_CLUSTER_DB.
#
#   deploy/cluster/run.sh start [NODES]   build, start Redis, NODES backends (default 2) and nginx; returns when all answer
#   deploy/cluster/run.sh status          which parts run
#   deploy/cluster/run.sh kill-node N     kill node N at once (SIGKILL), as a crashed machine would go
#   deploy/cluster/run.sh start-node N    start node N again
#   deploy/cluster/run.sh stop            stop everything this script started
#
# Settings (environment): PELLORA_CLUSTER_DB (required: "postgres:Host=...;Username=...;Password=...;Database=..."),
# PELLORA_CLUSTER_DIR (run folder, default ./cluster-run), PELLORA_CLUSTER_PORT (front address port, default 5100),
# PELLORA_CLUSTER_REDIS_PORT (default 6390), PELLORA_CLUSTER_PER_ADDRESS (connections per client address at the front, default 256).
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
dir=${PELLORA_CLUSTER_DIR:-$repo/cluster-run}
front=${PELLORA_CLUSTER_PORT:-5100}
redis_port=${PELLORA_CLUSTER_REDIS_PORT:-6390}
backend_dll=$repo/src/Pellora.Backend/bin/Release/net10.0/Pellora.Backend.dll
mkdir -p "$dir"

node_port() { echo $((front + $1)); }

alive() { [ -f "$1" ] && kill -0 "$(cat "$1" 2>/dev/null)" 2>/dev/null; }

wait_for() { # URL, seconds
  for _ in $(seq 1 $(($2 * 4))); do
    curl -fsS -o /dev/null "$1" 2>/dev/null && return 0
    sleep 0.25
  done
  echo "no answer from $1 within $2 s" >&2
  return 1
}

start_redis() {
  alive "$dir/redis.pid" && return 0
  redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" \
    --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log"
  for _ in $(seq 1 40); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && return 0; sleep 0.25; done
  echo "redis did not start (see $dir/redis.log)" >&2
  return 1
}

start_node() { # N
  local n=$1 port
  port=$(node_port "$n")
  alive "$dir/node$n.pid" && return 0
  mkdir -p "$dir/node$n"
  local seed=()
  [ "$n" = 1 ] && seed=(--seed)
  # The store's connection string carries a password: it goes through the environment, not the command line.
  PELLORA_Pellora__Database="$PELLORA_CLUSTER_DB" \
  PELLORA_Pellora__Cluster__Redis="127.0.0.1:$redis_port" \
  PELLORA_Pellora__Cluster__NodeName="node$n" \
  PELLORA_Pellora__Cluster__SiloPort=$((11110 + n)) \
  PELLORA_Pellora__Cluster__GatewayPort=$((30000 + n)) \
  PELLORA_Pellora__Connections__MaxConnectionsPerAddress=20000 \
  nohup dotnet "$backend_dll" --urls "http://127.0.0.1:$port" --data-dir "$dir/node$n" "${seed[@]}" \
    --Pellora:LogRequests=false >"$dir/node$n.log" 2>&1 &
  echo $! >"$dir/node$n.pid"
  wait_for "http://127.0.0.1:$port/ping" 90
  echo "node$n: http://127.0.0.1:$port (pid $(cat "$dir/node$n.pid"))"
}

write_nginx() { # NODES
  local servers="" n
  for n in $(seq 1 "$1"); do servers+="    server 127.0.0.1:$(node_port "$n") max_fails=1 fail_timeout=3s;"$'\n'; done
  mkdir -p "$dir/nginx"
  cat >"$dir/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 2;
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections 20000; }
http {
  access_log off;
  client_body_temp_path $dir/nginx/body;
  proxy_temp_path $dir/nginx/proxy;
  fastcgi_temp_path $dir/nginx/fastcgi;
  uwsgi_temp_path $dir/nginx/uwsgi;
  scgi_temp_path $dir/nginx/scgi;
  # Each client address is held to its share here: behind the front every node sees one address only.
  limit_conn_zone \$binary_remote_addr zone=peraddress:10m;
  map \$http_upgrade \$connection_upgrade { default upgrade; '' close; }
  upstream nodes {
$servers  }
  server {
    listen 127.0.0.1:$front;
    client_max_body_size 2m;
    limit_conn peraddress ${PELLORA_CLUSTER_PER_ADDRESS:-256};
    proxy_http_version 1.1;
    proxy_set_header Host \$host;
    proxy_set_header X-Forwarded-For \$remote_addr;
    proxy_read_timeout 3600s;
    # Every node serves the rooms and the realtime database alike.
    location /hubs/ {
      proxy_pass http://nodes;
      proxy_set_header Upgrade \$http_upgrade;
      proxy_set_header Connection \$connection_upgrade;
    }
    location / {
      proxy_pass http://nodes;
    }
  }
}
CONF
}

start_nginx() {
  alive "$dir/nginx/nginx.pid" && return 0
  nohup nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf" >"$dir/nginx/stdout.log" 2>&1 &
  wait_for "http://127.0.0.1:$front/ping" 20
  echo "front: http://127.0.0.1:$front (nginx)"
}

stop_pid() { # FILE
  if alive "$1"; then
    kill "$(cat "$1")" 2>/dev/null || true
    for _ in $(seq 1 40); do alive "$1" || break; sleep 0.25; done
    alive "$1" && kill -9 "$(cat "$1")" 2>/dev/null || true
  fi
  rm -f "$1"
}

case "${1:-}" in
  start)
    nodes=${2:-2}
    [ "$nodes" -ge 1 ] && [ "$nodes" -le 3 ] || { echo "one to three nodes" >&2; exit 2; }
    [ -n "${PELLORA_CLUSTER_DB:-}" ] || { echo "set PELLORA_CLUSTER_DB to the shared store (postgres:...)" >&2; exit 2; }
    echo "$nodes" >"$dir/nodes"
    dotnet build src/Pellora.Backend -c Release -nologo -v quiet >/dev/null
    start_redis
    for n in $(seq 1 "$nodes"); do start_node "$n"; done
    write_nginx "$nodes"
    start_nginx
    ;;
  start-node)
    [ -n "${PELLORA_CLUSTER_DB:-}" ] || { echo "set PELLORA_CLUSTER_DB to the shared store (postgres:...)" >&2; exit 2; }
    start_node "${2:?node number}"
    ;;
  kill-node)
    n=${2:?node number}
    alive "$dir/node$n.pid" || { echo "node$n is not running (in $dir)" >&2; exit 1; }
    kill -9 "$(cat "$dir/node$n.pid")"
    rm -f "$dir/node$n.pid"
    echo "node$n killed"
    ;;
  status)
    for f in "$dir"/node*.pid "$dir/redis.pid" "$dir/nginx/nginx.pid"; do
      [ -f "$f" ] || continue
      if alive "$f"; then echo "$(basename "$f" .pid): running (pid $(cat "$f"))"; else echo "$(basename "$f" .pid): gone"; fi
    done
    ;;
  stop)
    stop_pid "$dir/nginx/nginx.pid"
    for f in "$dir"/node*.pid; do [ -f "$f" ] && stop_pid "$f"; done
    if alive "$dir/redis.pid"; then redis-cli -p "$redis_port" shutdown nosave >/dev/null 2>&1 || stop_pid "$dir/redis.pid"; fi
    rm -f "$dir/redis.pid"
    echo "stopped"
    ;;
  *)
    sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'
    exit 2
    ;;
esac
