# A throwaway PostgreSQL cluster for the tests (sourced, not run): start_test_postgres makes one in
# a temp folder, listening only on a Unix socket there, and exports DUGOUT_TEST_POSTGRES;
# stop_test_postgres stops it and removes the folder. The cluster runs as the postgres system user
# when this is root (PostgreSQL refuses to run as root).

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

have_postgres() { [ -n "$(pg_bin)" ] && [ -x "$(pg_bin)/initdb" ]; }

start_test_postgres() {
  have_postgres || return 1
  local bin; bin=$(pg_bin)
  PG_TEST_DIR=$(mktemp -d)
  local run=()
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || return 1
    chown postgres "$PG_TEST_DIR"
    run=(runuser -u postgres --)
  fi
  "${run[@]}" "$bin/initdb" -D "$PG_TEST_DIR/data" -U dugout --auth=trust -E UTF8 --locale=C.UTF-8 >"$PG_TEST_DIR/initdb.log" 2>&1 || { cat "$PG_TEST_DIR/initdb.log"; return 1; }
  "${run[@]}" "$bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses='' -k $PG_TEST_DIR -p 54329 -c max_connections=300 -c fsync=on" start >/dev/null || { cat "$PG_TEST_DIR/server.log"; return 1; }
  PG_TEST_RUN=("${run[@]}")
  export DUGOUT_TEST_POSTGRES="postgres://dugout@localhost:54329/postgres?host=$PG_TEST_DIR"
}

stop_test_postgres() {
  [ -n "${PG_TEST_DIR:-}" ] || return 0
  "${PG_TEST_RUN[@]}" "$(pg_bin)/pg_ctl" -D "$PG_TEST_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$PG_TEST_DIR"
  unset DUGOUT_TEST_POSTGRES PG_TEST_DIR
}
