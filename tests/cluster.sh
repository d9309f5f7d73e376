#!/usr/bin/env bash
# Three instances of the game service on one throwaway PostgreSQL (tests/with-postgres.sh) behind
# HAProxy, all on 127.0.0.1, under load through the balancer: one instance is killed with
# SIGKILL, another restarted with SIGTERM (while the other two stall for 1.2 s, frozen with
# SIGSTOP as on a starved machine), PostgreSQL stopped for 10 s, and a client driven over
# its rate limit; the run fails when any check does. HAProxy (Debian's haproxy) is installed when
# missing.
#   tests/cluster.sh            the whole run (16 connections, about 35 s of load)
#   tests/cluster.sh --short    the run ./test.sh makes (8 connections, about 25 s)
#   tests/cluster.sh --figures  requests/s and latency: one instance, three behind HAProxy, PostgreSQL alone
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v haproxy >/dev/null 2>&1 && [ ! -x /usr/sbin/haproxy ]; then
  echo "Installing for the cluster test: haproxy"
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq haproxy >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq haproxy >/dev/null
  fi
fi
haproxy_bin="$(command -v haproxy || echo /usr/sbin/haproxy)"
[ -x "$haproxy_bin" ] || { echo "HAProxy is not installed and cannot be: the cluster test cannot run." >&2; exit 1; }

clients=16
args=()
for a in "$@"; do
  case "$a" in
    --short) args+=(--short); clients=8 ;;
    --figures) args+=(--figures) ;;
    *) echo "Unknown option '$a' (--short, --figures)." >&2; exit 2 ;;
  esac
done

dotnet build src/QuarryHall.Server -c Release -v q -nologo >/dev/null
dotnet build bench/QuarryHall.ServiceLoad -c Release -v q -nologo >/dev/null
server_dll="$(pwd)/src/QuarryHall.Server/bin/Release/net10.0/QuarryHall.Server.dll"
# Its own cluster, whatever QUARRYHALL_TEST_POSTGRES the caller has: the run stops the database.
unset QUARRYHALL_TEST_POSTGRES QUARRYHALL_TEST_POSTGRES_CTL
exec timeout 600 tests/with-postgres.sh dotnet bench/QuarryHall.ServiceLoad/bin/Release/net10.0/QuarryHall.ServiceLoad.dll \
  --cluster --server "$server_dll" --haproxy "$haproxy_bin" --clients "$clients" "${args[@]}"
