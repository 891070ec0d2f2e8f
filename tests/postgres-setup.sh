#!/usr/bin/env bash
# Starts a throwaway PostgreSQL on loopback for the server tests and the benchmark, and prints the
# line that exports its connection string:
#     eval "$(tests/postgres-setup.sh)"      # sets ZINDLEPOP_TEST_POSTGRES
# Installs PostgreSQL with apt-get when it is missing and we are root. Idempotent: a server already
# running in the same folder is reused. Stop it with: tests/postgres-setup.sh --stop
set -euo pipefail

port="${ZINDLEPOP_PG_PORT:-55432}"
dir="${ZINDLEPOP_PG_DIR:-/tmp/zindlepop-test-pg}"
data="$dir/data"

find_bin() {
  local name="$1" p
  p="$(command -v "$name" 2>/dev/null || true)"
  if [[ -z "$p" ]]; then
    p="$(ls -d /usr/lib/postgresql/*/bin/"$name" 2>/dev/null | sort -V | tail -n 1 || true)"
  fi
  printf '%s' "$p"
}

initdb="$(find_bin initdb)"
if [[ -z "$initdb" ]]; then
  if [[ "$(id -u)" -ne 0 ]]; then
    echo "postgres-setup: PostgreSQL is not installed; install the Debian package 'postgresql' first" >&2
    exit 1
  fi
  echo "postgres-setup: installing PostgreSQL..." >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
  initdb="$(find_bin initdb)"
fi
bindir="$(dirname "$initdb")"
pg_ctl="$bindir/pg_ctl"

# PostgreSQL refuses to run as root: as root the cluster belongs to the 'postgres' account.
as_owner() {
  if [[ "$(id -u)" -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

if [[ "${1:-}" == "--stop" ]]; then
  [[ -d "$data" ]] && as_owner "$pg_ctl" -D "$data" -m fast stop >&2 || true
  exit 0
fi

mkdir -p "$dir"
if [[ "$(id -u)" -eq 0 ]]; then chown postgres "$dir"; fi
chmod 700 "$dir"

if [[ ! -f "$data/PG_VERSION" ]]; then
  pw="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
  printf '%s\n' "$pw" > "$dir/pwfile"
  if [[ "$(id -u)" -eq 0 ]]; then chown postgres "$dir/pwfile"; fi
  chmod 600 "$dir/pwfile"
  as_owner "$initdb" -D "$data" -U zindlepop --pwfile="$dir/pwfile" -A scram-sha-256 -E UTF8 >&2
fi
pw="$(cat "$dir/pwfile")"

if ! as_owner "$pg_ctl" -D "$data" status >/dev/null 2>&1; then
  as_owner "$pg_ctl" -D "$data" -l "$dir/server.log" -w \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=200" start >&2
fi

echo "export ZINDLEPOP_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=zindlepop;Password=$pw;Database=postgres'"
