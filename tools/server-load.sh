#!/usr/bin/env bash
# Load and faults on this machine's loopback: 2 API and 4 worker processes on a fresh PostgreSQL database, 24
# simulated players uploading bot-played sessions for 2 minutes while a worker and an API process are killed (-9)
# and PostgreSQL restarts; then every accepted upload must be decided exactly once and the boards must equal a
# re-computation. Bounded: the load stops by itself, the queue is drained for at most a few minutes. Not in CI.
#
#   tools/server-load.sh [--players N] [--seconds S] [--no-faults] ...   (the rest goes to tools/Stackfall.LoadTest)
#
# Needs a local PostgreSQL cluster (Debian: apt-get install postgresql) and root or sudo to restart it.
set -euo pipefail
cd "$(dirname "$0")/.."

as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else sudo -u postgres "$@"; fi; }
SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
pg_version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
pg_lsclusters -h | grep -q "^$pg_version main .* online" || $SUDO pg_ctlcluster "$pg_version" main start
pg_port="$(pg_lsclusters -h | awk -v v="$pg_version" '$1 == v && $2 == "main" { print $3 }')"

# A database of its own, new each run.
as_postgres psql -p "$pg_port" -qtAc "SELECT 1 FROM pg_roles WHERE rolname = 'stackfall_load'" | grep -q 1 ||
  as_postgres psql -p "$pg_port" -qc "CREATE ROLE stackfall_load LOGIN PASSWORD 'stackfall_load'"
as_postgres dropdb -p "$pg_port" --if-exists --force stackfall_load
as_postgres createdb -p "$pg_port" -O stackfall_load stackfall_load

dotnet build -c Release src/Stackfall.Server -v q -nologo
dotnet build -c Release tools/Stackfall.LoadTest -v q -nologo
out="artifacts/load/$(date -u +%Y%m%d-%H%M%S)"
mkdir -p "$out"
timeout 900 dotnet tools/Stackfall.LoadTest/bin/Release/net10.0/Stackfall.LoadTest.dll \
  --server-dll src/Stackfall.Server/bin/Release/net10.0/Stackfall.Server.dll \
  --database "Host=127.0.0.1;Port=$pg_port;Username=stackfall_load;Password=stackfall_load;Database=stackfall_load" \
  --pg-restart "$SUDO pg_ctlcluster $pg_version main restart -m fast" \
  --out "$out" "$@"
echo "report, queue depth plot and server logs: $out"
