#!/usr/bin/env bash
# Load benchmark of the cloud service on PostgreSQL with 1,000,000 players, next to the raw rate of
# the same SQL through pgbench. Everything runs on loopback and each measurement is bounded in time.
#
#   bench/cloud/run.sh [seconds per measurement, default 20] [concurrent connections, default 64]
#
# It needs root (it installs and starts PostgreSQL like CI does) and prints a Markdown table.
set -euo pipefail
cd "$(dirname "$0")/../.."
duration=${1:-20}
connections=${2:-64}
threads=4
port=5090
work=$(mktemp -d)
service_pid=""
cleanup() {
  if [ -n "$service_pid" ]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

command -v wrk >/dev/null || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null; }
export CI_ENV="$work/env"
bash .ci/setup.d/20-postgresql.sh >/dev/null
# shellcheck disable=SC1090
source "$CI_ENV"
admin="$STORMDROP_TEST_POSTGRES"
field() { tr ';' '\n' <<<"$admin" | sed -n "s/^$1=//p"; }
export PGHOST=$(field Host) PGPORT=$(field Port) PGUSER=$(field Username) PGPASSWORD=$(field Password)
psql -q -d stormdrop_test -c "DROP DATABASE IF EXISTS stormdrop_bench WITH (FORCE)" -c "CREATE DATABASE stormdrop_bench"
export PGDATABASE=stormdrop_bench

export BENCH_CLIENT_ID=benchclient0000001
export BENCH_CLIENT_TOKEN=$(head -c 30 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 40)

echo "== build" >&2
dotnet build src/Cloud -c Release -nologo -v quiet >/dev/null

echo "== start the service (it creates the schema)" >&2
Clients__0__Id=$BENCH_CLIENT_ID Clients__0__Token=$BENCH_CLIENT_TOKEN Logging__LogLevel__Default=Warning \
  dotnet src/Cloud/bin/Release/net10.0/Stormdrop.Cloud.dll --urls "http://127.0.0.1:$port" \
  --db "$admin;Database=stormdrop_bench;Maximum Pool Size=$((connections + 8));Max Auto Prepare=20;No Reset On Close=true" \
  >"$work/service.log" 2>&1 &
service_pid=$!
for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.2; done
curl -sf "http://127.0.0.1:$port/healthz" >/dev/null || { cat "$work/service.log" >&2; exit 1; }

echo "== seed 1,000,000 players" >&2
psql -q -f bench/cloud/seed.sql >&2

reads_url="http://127.0.0.1:$port/v1/leaderboards/LevelRank/results?memberType=_User&version=-1&skip=0&limit=100&selectUserKeys=nickname&includeKeys=&includeStatistics="
upload_url="http://127.0.0.1:$port/v1/users/me/statistics"
curl -sf -H "X-Client-Id: $BENCH_CLIENT_ID" -H "X-Client-Token: $BENCH_CLIENT_TOKEN" "$reads_url" -o "$work/top.json"
echo "top of the ranking: $(head -c 200 "$work/top.json")" >&2

run_wrk() { # script url -> "rate p50 p99" (ms)
  wrk -t "$threads" -c "$connections" -d 3s -s "bench/cloud/$1" "$2" >/dev/null # warm-up: JIT, pools, caches
  wrk -t "$threads" -c "$connections" -d "${duration}s" --latency -s "bench/cloud/$1" "$2" >"$work/wrk.txt"
  cat "$work/wrk.txt" >&2
  grep -q "Non-2xx" "$work/wrk.txt" && { echo "non-2xx answers in $1" >&2; exit 1; }
  awk 'function ms(v) { if (v ~ /us$/) return v / 1000; if (v ~ /ms$/) return v + 0; if (v ~ /s$/) return v * 1000; return v }
       /Requests\/sec/ { rate = $2 } $1 == "50%" { p50 = ms($2) } $1 == "99%" { p99 = ms($2) }
       END { printf "%.0f %.2f %.2f\n", rate, p50, p99 }' "$work/wrk.txt"
}
run_pgbench() { # script -> "rate average-latency" (ms)
  pgbench -n -M prepared -c "$connections" -j "$threads" -T 3 -f "bench/cloud/$1" >/dev/null 2>&1
  pgbench -n -M prepared -c "$connections" -j "$threads" -T "$duration" -f "bench/cloud/$1" >"$work/pgbench.txt" 2>&1
  cat "$work/pgbench.txt" >&2
  awk '/^latency average/ { lat = $4 } /^tps/ { tps = $3 } END { printf "%.0f %.2f\n", tps, lat }' "$work/pgbench.txt"
}

echo "== service: top-100 reads" >&2;   read -r sr_rate sr_p50 sr_p99 < <(run_wrk read.lua "$reads_url")
echo "== service: score uploads" >&2;   read -r su_rate su_p50 su_p99 < <(run_wrk upload.lua "$upload_url")
echo "== pgbench: top-100 reads" >&2;   read -r pr_rate pr_lat < <(run_pgbench read.sql)
echo "== pgbench: score uploads" >&2;   read -r pu_rate pu_lat < <(run_pgbench upload.sql)

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
cat <<TABLE
| Operation (1,000,000 players, $connections connections, ${duration} s) | Service req/s | p50 ms | p99 ms | Raw SQL (pgbench) tx/s | pgbench mean ms | Service / raw |
|---|---:|---:|---:|---:|---:|---:|
| Top-100 ranking read | $sr_rate | $sr_p50 | $sr_p99 | $pr_rate | $pr_lat | $(ratio "$sr_rate" "$pr_rate") |
| Score upload (overwrite false) | $su_rate | $su_p50 | $su_p99 | $pu_rate | $pu_lat | $(ratio "$su_rate" "$pu_rate") |
TABLE
