#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for tests and benchmarks, on 127.0.0.1 on a free port, in a temporary folder.
#   tests/postgres.sh start [--durable]  -> prints the folder; FOLDER/connection holds the connection string
#   tests/postgres.sh stop FOLDER        -> stops the server and removes the folder
#   tests/postgres.sh halt FOLDER        -> stops the server, keeping the folder (for tests of a database that goes away)
#   tests/postgres.sh resume FOLDER      -> starts a halted server again, on the same port with the same settings
#   tests/postgres.sh restart FOLDER     -> halt, then resume
# Installs the server (Debian's postgresql) when it is missing and we are root. The cluster's password is made
# fresh for each start and kept only in the folder. Without --durable, fsync is off: the data is thrown away anyway.
set -euo pipefail

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

find_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$dir/initdb" ] && { echo "$dir"; return 0; }
  done
  return 1
}

start() {
  local durable=0
  [ "${1:-}" = "--durable" ] && durable=1
  local bin
  if ! bin=$(find_bin); then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
      echo "postgres.sh: installing postgresql" >&2
      apt-get update -qq >/dev/null
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null
      bin=$(find_bin) || { echo "postgres.sh: postgresql installed but no initdb found" >&2; return 1; }
    else
      echo "postgres.sh: PostgreSQL is not installed (and not root, so not installing)" >&2
      return 1
    fi
  fi
  local dir
  dir=$(mktemp -d "${TMPDIR:-/tmp}/estate-postgres.XXXXXX")
  chmod 700 "$dir"
  [ "$(id -u)" = 0 ] && chown postgres "$dir"
  local user=postgres password
  [ "$(id -u)" = 0 ] || user=$(id -un)
  password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$password" >"$dir/password"
  chmod 600 "$dir/password"
  [ "$(id -u)" = 0 ] && chown postgres "$dir/password"
  as_owner "$bin/initdb" -D "$dir/data" -U "$user" -A scram-sha-256 --pwfile="$dir/password" --no-sync -E UTF8 >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; rm -rf "$dir"; return 1; }
  local extra="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  [ $durable = 1 ] && extra=""
  local port attempt
  for attempt in $(seq 1 20); do
    port=$(( 20000 + RANDOM % 40000 ))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    local options="-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=500 $extra"
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 -o "$options" start >/dev/null 2>&1; then
      printf '%s\n' "$options" >"$dir/options"
      printf 'Host=127.0.0.1;Port=%s;Username=%s;Password=%s;Database=postgres\n' "$port" "$user" "$password" >"$dir/connection"
      chmod 600 "$dir/connection"
      echo "$dir"
      return 0
    fi
  done
  cat "$dir/server.log" >&2 2>/dev/null || true
  rm -rf "$dir"
  return 1
}

stop() {
  local dir="${1:?folder}"
  [ -d "$dir/data" ] || return 0
  local bin
  bin=$(find_bin) || return 1
  as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}

halt() {
  local dir="${1:?folder}"
  [ -f "$dir/options" ] || { echo "postgres.sh: $dir is not a cluster of this script" >&2; return 1; }
  local bin
  bin=$(find_bin) || return 1
  as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w -t 30 stop >/dev/null
}

resume() {
  local dir="${1:?folder}"
  [ -f "$dir/options" ] || { echo "postgres.sh: $dir is not a cluster of this script" >&2; return 1; }
  local bin
  bin=$(find_bin) || return 1
  as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 -o "$(cat "$dir/options")" start >/dev/null
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  halt) shift; halt "$@" ;;
  resume) shift; resume "$@" ;;
  restart) shift; halt "$@" && resume "$@" ;;
  *) echo "usage: $0 start [--durable] | stop FOLDER | halt FOLDER | resume FOLDER | restart FOLDER" >&2; exit 2 ;;
esac
