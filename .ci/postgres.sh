#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests: its own folder, a loopback port, run as a
# user that is not root, a random password that never appears on a command line.
#   source .ci/postgres.sh && pg_start   exports GAME_SERVER_DATABASE; pg_stop removes it all again.
pg_bin() {
  local dir
  for dir in /usr/lib/postgresql/*/bin; do [ -x "$dir/initdb" ] && { echo "$dir"; return 0; }; done
  return 1
}

pg_start() {
  if ! PG_BIN="$(pg_bin)"; then
    echo "installing: postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq postgresql >/dev/null 2>&1 || { echo "warning: could not install postgresql"; return 1; }
    # the package's own cluster is not ours; only the programs are used
    command -v pg_ctlcluster >/dev/null 2>&1 && pg_ctlcluster --force "$(ls /etc/postgresql | head -1)" main stop >/dev/null 2>&1 || true
    PG_BIN="$(pg_bin)" || return 1
  fi
  PG_USER=postgres
  if [ "$(id -u)" -eq 0 ]; then
    id "$PG_USER" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$PG_USER"
    PG_AS=(runuser -u "$PG_USER" --)
  else
    PG_USER="$(id -un)"
    PG_AS=()
  fi
  PG_DIR="$(mktemp -d /tmp/game-pg.XXXXXX)"
  chmod 700 "$PG_DIR"
  local password port
  password="$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
  umask 077
  printf '%s\n' "$password" > "$PG_DIR/pwfile"
  mkdir "$PG_DIR/data" "$PG_DIR/run"
  [ "$(id -u)" -eq 0 ] && chown -R "$PG_USER" "$PG_DIR"
  "${PG_AS[@]}" "$PG_BIN/initdb" -D "$PG_DIR/data" -U game --pwfile="$PG_DIR/pwfile" -A scram-sha-256 -E UTF8 --no-locale >"$PG_DIR/initdb.log" 2>&1 || { cat "$PG_DIR/initdb.log"; return 1; }
  rm -f "$PG_DIR/pwfile"
  cat >>"$PG_DIR/data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $port
unix_socket_directories = '$PG_DIR/run'
max_connections = 300
shared_buffers = 128MB
fsync = on
synchronous_commit = on
CONF
  "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 start >/dev/null || { cat "$PG_DIR/server.log"; return 1; }
  export GAME_SERVER_DATABASE="Host=127.0.0.1;Port=$port;Database=postgres;Username=game;Password=$password"
  export PG_DIR PG_BIN
  echo "PostgreSQL cluster on 127.0.0.1:$port in $PG_DIR"
}

pg_stop() {
  [ -n "${PG_DIR:-}" ] && [ -d "$PG_DIR" ] || return 0
  "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
  unset GAME_SERVER_DATABASE
}
