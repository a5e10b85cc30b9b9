#!/usr/bin/env bash
# Runs a command against a PostgreSQL cluster of its own: a fresh data folder and port, the server started here and
# stopped by its PID (a fast shutdown: clients left connected do not hold it up) when the command ends, so a long benchmark neither uses nor disturbs a shared instance.
# Usage: bench/own-postgres.sh [--port N] COMMAND...  (a free port unless given; the command finds the cluster in
#   ZINTRA_BENCH_POSTGRES). OWN_PG_LOG_MS=500 logs each statement slower than that; OWN_PG_KEEP_LOG=FILE keeps the log.
set -euo pipefail
# A port nothing listens on now (another engineer's cluster may hold a fixed one).
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
if [ "${1:-}" = "--port" ]; then port=$2; shift 2; fi
[ $# -gt 0 ] || { echo "usage: $0 [--port N] COMMAND..." >&2; exit 2; }

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n1)
[ -x "$bin/postgres" ] || { echo "no PostgreSQL server binaries under /usr/lib/postgresql" >&2; exit 2; }
dir=$(mktemp -d /tmp/zintra-own-pg-XXXXXX)
# PostgreSQL refuses to run as root: as root, the cluster belongs to the postgres user.
as=()
if [ "$(id -u)" = 0 ]; then chown postgres: "$dir"; as=(setpriv --reuid=postgres --regid=postgres --init-groups); fi
password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
printf '%s\n' "$password" >"$dir/pw"
chmod 600 "$dir/pw"; [ ${#as[@]} -eq 0 ] || chown postgres: "$dir/pw"
"${as[@]}" "$bin/initdb" -D "$dir/data" -U zintra_bench --pwfile="$dir/pw" -A scram-sha-256 >"$dir/initdb.log" 2>&1 \
  || { cat "$dir/initdb.log" >&2; exit 1; }
rm -f "$dir/pw"

"${as[@]}" "$bin/postgres" -D "$dir/data" -p "$port" -k "$dir" -c listen_addresses=127.0.0.1 \
  -c max_connections=300 -c log_min_duration_statement="${OWN_PG_LOG_MS:--1}" >"$dir/server.log" 2>&1 &
pid=$!
stop() {
  kill -INT "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  [ -z "${OWN_PG_KEEP_LOG:-}" ] || cp "$dir/server.log" "$OWN_PG_KEEP_LOG"
  rm -rf "$dir"
}
trap stop EXIT
for _ in $(seq 100); do "$bin/pg_isready" -q -h 127.0.0.1 -p "$port" && break; sleep 0.2; done
# Ready, and this cluster's own server answering (not another one on the port).
"$bin/pg_isready" -q -h 127.0.0.1 -p "$port" && kill -0 "$pid" 2>/dev/null || { cat "$dir/server.log" >&2; exit 1; }
echo "own PostgreSQL on port $port, PID $pid, data in $dir" >&2

export ZINTRA_BENCH_POSTGRES="Host=127.0.0.1;Port=$port;Username=zintra_bench;Password=$password;Database=postgres"
"$@"
