#!/usr/bin/env bash
# The content platform at scale on this machine: PostgreSQL 15 (its own data folder and port), three content server
# instances on loopback ports sharing it, and nginx 1.22 in front of them as the load balancer and as the storage
# host serving the published bucket tree. The sample edition is built and published into both.
#
#   scripts/scale-up.sh          start everything (again: stops what runs first); prints the --api address
#   scripts/scale-up.sh stop     stop everything
#   scripts/scale-up.sh status   what runs
#
# Settings (environment): SCALE_DIR (default artifacts/scale), SCALE_PORT (nginx, default 8480),
# SCALE_PG_PORT (default 55432), SCALE_API_PORTS (default "8481 8482 8483").
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
DIR=${SCALE_DIR:-$ROOT/artifacts/scale}
PORT=${SCALE_PORT:-8480}
PG_PORT=${SCALE_PG_PORT:-55432}
API_PORTS=(${SCALE_API_PORTS:-8481 8482 8483})
PG_BIN=/usr/lib/postgresql/15/bin
DB="postgres:Host=127.0.0.1;Port=$PG_PORT;Database=corvana;Username=corvana"

# PostgreSQL refuses to run as root: as root its data folder belongs to the "postgres" user and it runs as that.
as_pg() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

stop_all() {
  if [ -f "$DIR/nginx/nginx.pid" ]; then
    kill "$(cat "$DIR/nginx/nginx.pid")" 2>/dev/null || true
    rm -f "$DIR/nginx/nginx.pid"
  fi
  for f in "$DIR"/api-*.pid; do
    [ -f "$f" ] || continue
    kill "$(cat "$f")" 2>/dev/null || true
    rm -f "$f"
  done
  if [ -f "$DIR/pg/postmaster.pid" ]; then
    as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -m fast -w stop >/dev/null 2>&1 || true
  fi
}

status() {
  [ -f "$DIR/pg/postmaster.pid" ] && echo "postgres: running on 127.0.0.1:$PG_PORT ($DIR/pg)" || echo "postgres: stopped"
  for p in "${API_PORTS[@]}"; do
    if curl -sf "http://127.0.0.1:$p/health" >/dev/null 2>&1; then echo "content server: http://127.0.0.1:$p"; else echo "content server on $p: down"; fi
  done
  if curl -sf "http://127.0.0.1:$PORT/health" >/dev/null 2>&1; then echo "nginx: http://127.0.0.1:$PORT (app: --api http://127.0.0.1:$PORT/api)"; else echo "nginx: down"; fi
}

case "${1:-start}" in
  stop) stop_all; echo "stopped"; exit 0 ;;
  status) status; exit 0 ;;
  start) ;;
  *) echo "usage: scripts/scale-up.sh [start|stop|status]" >&2; exit 2 ;;
esac

bash scripts/setup-deps.sh
stop_all
mkdir -p "$DIR"
chmod 755 "$DIR"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/ContentServer -c Release -v quiet -nologo >/dev/null
dotnet build src/ContentTool -c Release -v quiet -nologo >/dev/null
TOOL=(dotnet src/ContentTool/bin/Release/net10.0/Corvana.ContentTool.dll)
SERVER=(dotnet src/ContentServer/bin/Release/net10.0/Corvana.ContentServer.dll)

# PostgreSQL: a cluster of our own, trust authentication on loopback only.
if [ ! -f "$DIR/pg/PG_VERSION" ]; then
  rm -rf "$DIR/pg"; mkdir -p "$DIR/pg"
  [ "$(id -u)" -eq 0 ] && chown postgres "$DIR/pg"
  as_pg "$PG_BIN/initdb" -D "$DIR/pg" -U corvana --auth=trust -E UTF8 >/dev/null
fi
as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg" -l "$DIR/pg/server.log" -w \
  -o "-p $PG_PORT -k $DIR/pg -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=128MB -c synchronous_commit=on" start >/dev/null
if ! as_pg "$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U corvana -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname='corvana'" | grep -q 1; then
  as_pg "$PG_BIN/createdb" -h 127.0.0.1 -p "$PG_PORT" -U corvana corvana
fi

# The sample edition, published into PostgreSQL and as a plain folder tree for nginx.
"${TOOL[@]}" build --out "$DIR/edition" >/dev/null
"${TOOL[@]}" publish --edition "$DIR/edition" --database "$DB" --buckets "$DIR/buckets" >/dev/null
chmod -R a+rX "$DIR/buckets"

# Three stateless instances on one database.
upstreams=()
for p in "${API_PORTS[@]}"; do
  mkdir -p "$DIR/api-$p"
  nohup "${SERVER[@]}" --urls "http://127.0.0.1:$p" --data "$DIR/api-$p" --database "$DB" >"$DIR/api-$p/console.log" 2>&1 &
  echo $! >"$DIR/api-$p.pid"
  upstreams+=("127.0.0.1:$p")
done
for p in "${API_PORTS[@]}"; do
  for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$p/health" >/dev/null 2>&1 && break; sleep 0.2; done
done

# nginx: load balancer and storage host.
mkdir -p "$DIR/nginx"
"${TOOL[@]}" nginx-config --listen "$PORT" --buckets "$DIR/buckets" --prefix "$DIR/nginx" --daemon on \
  --upstream "$(IFS=,; echo "${upstreams[*]}")" >"$DIR/nginx/nginx.conf"
nginx -c "$DIR/nginx/nginx.conf" -p "$DIR/nginx"
for _ in $(seq 1 50); do curl -sf "http://127.0.0.1:$PORT/health" >/dev/null 2>&1 && break; sleep 0.1; done
status
echo "Run the app against it: ./run.sh --api http://127.0.0.1:$PORT/api"
