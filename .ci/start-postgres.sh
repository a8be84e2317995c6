#!/usr/bin/env bash
# Starts a throwaway PostgreSQL for the server tests and benchmarks:
#   .ci/start-postgres.sh [DATA_DIR] [PORT]        (defaults /tmp/cc-pg and 55432)
# It creates the cluster if needed, listens on 127.0.0.1 only, waits until the server accepts
# connections, creates the database "cashcircuit" and prints the connection string on the last
# line (export it as CASHCIRCUIT_TEST_PG). Stop it with: pg_ctl -D DATA_DIR stop
set -euo pipefail

DATA_DIR="${1:-/tmp/cc-pg}"
PORT="${2:-55432}"
DB_NAME="cashcircuit"
DB_USER="cashcircuit"

BIN=""
for dir in /usr/lib/postgresql/*/bin; do
  [ -x "$dir/initdb" ] && BIN="$dir"
done
if [ -z "$BIN" ]; then
  BIN="$(dirname "$(command -v initdb || command -v pg_ctl || echo /usr/bin/initdb)")"
fi
[ -x "$BIN/initdb" ] || { echo "PostgreSQL binaries not found (install the postgresql package)" >&2; exit 1; }

# PostgreSQL refuses to run as root: run it as the postgres user with a folder it owns.
if [ "$(id -u)" = "0" ]; then
  id postgres >/dev/null 2>&1 || { echo "running as root but there is no postgres user" >&2; exit 1; }
  RUN=(runuser -u postgres --)
  mkdir -p "$DATA_DIR"
  chown postgres:postgres "$DATA_DIR"
  chmod 700 "$DATA_DIR"
else
  RUN=()
  mkdir -p "$DATA_DIR"
  chmod 700 "$DATA_DIR"
fi
SOCKET_DIR="$DATA_DIR"

if [ ! -f "$DATA_DIR/PG_VERSION" ]; then
  "${RUN[@]}" "$BIN/initdb" -D "$DATA_DIR" -U postgres --auth=trust --encoding=UTF8 --no-locale >"$DATA_DIR.initdb.log" 2>&1 \
    || { cat "$DATA_DIR.initdb.log" >&2; exit 1; }
fi

if ! "${RUN[@]}" "$BIN/pg_ctl" -D "$DATA_DIR" status >/dev/null 2>&1; then
  "${RUN[@]}" "$BIN/pg_ctl" -D "$DATA_DIR" -l "$DATA_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $PORT -k $SOCKET_DIR -c max_connections=300 -c fsync=on" start >/dev/null
fi

for _ in $(seq 1 60); do
  if "${RUN[@]}" "$BIN/pg_isready" -h 127.0.0.1 -p "$PORT" -q; then break; fi
  sleep 0.5
done
"${RUN[@]}" "$BIN/pg_isready" -h 127.0.0.1 -p "$PORT" -q || { echo "PostgreSQL did not become ready" >&2; exit 1; }

PSQL=("${RUN[@]}" "$BIN/psql" -h 127.0.0.1 -p "$PORT" -U postgres -d postgres -v ON_ERROR_STOP=1 -qtA)
if [ "$("${PSQL[@]}" -c "SELECT 1 FROM pg_roles WHERE rolname = '$DB_USER'")" != "1" ]; then
  "${PSQL[@]}" -c "CREATE ROLE $DB_USER LOGIN"
fi
if [ "$("${PSQL[@]}" -c "SELECT 1 FROM pg_database WHERE datname = '$DB_NAME'")" != "1" ]; then
  "${PSQL[@]}" -c "CREATE DATABASE $DB_NAME OWNER $DB_USER"
fi

echo "Host=127.0.0.1;Port=$PORT;Database=$DB_NAME;Username=$DB_USER"
