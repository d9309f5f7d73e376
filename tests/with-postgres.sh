#!/usr/bin/env bash
# Runs a command with QUARRYHALL_TEST_POSTGRES naming a throwaway PostgreSQL cluster, for the game
# service's storage tests: Debian's postgresql, installed when missing, started as an unprivileged
# user in a temporary folder, reached through a socket there only (no TCP port), stopped and
# removed when the command ends. An existing QUARRYHALL_TEST_POSTGRES is used as it is.
# QUARRYHALL_TEST_POSTGRES_CTL names a script that stops and starts the cluster ("stop", "start"),
# for a test that takes the database away (tests/cluster.sh).
#   tests/with-postgres.sh dotnet test tests/QuarryHall.Server.Tests -c Release
set -euo pipefail

if [ -n "${QUARRYHALL_TEST_POSTGRES:-}" ]; then exec "$@"; fi

pg_bin=""
find_pg() { pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"; }
find_pg
if [ -z "$pg_bin" ]; then
  echo "Installing for the game service's storage tests: postgresql"
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
  fi
  find_pg
fi
pg_dir=""
stop_pg() {
  if [ -n "$pg_dir" ]; then
    as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
if [ -z "$pg_bin" ]; then
  echo "PostgreSQL is not installed and cannot be: the PostgreSQL storage tests will fail." >&2
  exec "$@"
fi

pg_dir="$(mktemp -d /tmp/qh-pg.XXXXXX)"
trap stop_pg EXIT
# A password all the same, so the tests can show it never reaches a log.
pg_password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
printf '%s\n' "$pg_password" > "$pg_dir/pw"
if [ "$(id -u)" = 0 ]; then chown -R nobody "$pg_dir"; fi
as_pg "$pg_bin/initdb" -D "$pg_dir/data" -U quarryhall --pwfile="$pg_dir/pw" --auth=scram-sha-256 \
  --encoding=UTF8 --locale=C.UTF-8 >"$pg_dir/initdb.log" 2>&1 || { cat "$pg_dir/initdb.log" >&2; exit 1; }
rm -f "$pg_dir/pw"
as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w \
  -o "-c listen_addresses='' -c unix_socket_directories='$pg_dir' -c fsync=off -c max_connections=300" start >/dev/null \
  || { cat "$pg_dir/server.log" >&2; exit 1; }
export QUARRYHALL_TEST_POSTGRES="Host=$pg_dir;Username=quarryhall;Password=$pg_password;Database=postgres"
# For a test that takes the database away and back (tests/cluster.sh): "$QUARRYHALL_TEST_POSTGRES_CTL stop|start".
cat > "$pg_dir/ctl" <<CTL
#!/usr/bin/env bash
set -euo pipefail
pg() { if [ "\$(id -u)" = 0 ]; then runuser -u nobody -- "\$@"; else "\$@"; fi; }
case "\${1:-}" in
  stop) pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null ;;
  start) pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w \
    -o "-c listen_addresses='' -c unix_socket_directories='$pg_dir' -c fsync=off -c max_connections=300" start >/dev/null ;;
  *) echo "usage: \$0 stop|start" >&2; exit 2 ;;
esac
CTL
chmod 755 "$pg_dir/ctl"
export QUARRYHALL_TEST_POSTGRES_CTL="$pg_dir/ctl"

status=0
"$@" || status=$?
exit $status
