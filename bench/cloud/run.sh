#!/usr/bin/env bash
# Load benchmark of the cloud service on PostgreSQL with 1,000,000 players, next to the raw rate of
# the same SQL through pgbench, all in one run. Everything runs on loopback; each measurement is
# bounded in time (a 3 s warm-up, then the measured period).
#
#   bench/cloud/run.sh [seconds per measurement=20] [read connections=64] [upload connections=16]
#
# Needs root (it installs and starts PostgreSQL like CI does). Prints a Markdown table on stdout and
# the tools' full output on stderr.
set -euo pipefail
cd "$(dirname "$0")/../.."
duration=${1:-20}
read_connections=${2:-64}
upload_connections=${3:-16}
threads=4
port=5090
work=$(mktemp -d)
service_pid=""
stop_service() {
  if [ -n "$service_pid" ]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
  service_pid=""
}
trap 'stop_service; rm -rf "$work"' EXIT

command -v wrk >/dev/null || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null; }
export CI_ENV="$work/env"
bash .ci/setup.d/20-postgresql.sh >/dev/null
# shellcheck disable=SC1090
source "$CI_ENV"
admin="$STORMDROP_TEST_POSTGRES"
field() { tr ';' '\n' <<<"$admin" | sed -n "s/^$1=//p"; }
export PGHOST=$(field Host) PGPORT=$(field Port) PGUSER=$(field Username) PGPASSWORD=$(field Password)
psql -q -d stormdrop_test -c "DROP DATABASE IF EXISTS stormdrop_bench WITH (FORCE)" -c "CREATE DATABASE stormdrop_bench" 2>/dev/null
export PGDATABASE=stormdrop_bench

export BENCH_CLIENT_ID=benchclient0000001
export BENCH_CLIENT_TOKEN=$(head -c 60 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 40)

echo "== build" >&2
dotnet build src/Cloud -c Release -nologo -v quiet >/dev/null

start_service() { # ranking cache duration
  Clients__0__Id=$BENCH_CLIENT_ID Clients__0__Token=$BENCH_CLIENT_TOKEN Logging__LogLevel__Default=Warning \
  Cloud__RankingCacheDuration=$1 \
    dotnet src/Cloud/bin/Release/net10.0/Stormdrop.Cloud.dll --urls "http://127.0.0.1:$port" \
    --db "$admin;Database=stormdrop_bench;Maximum Pool Size=$((read_connections + 8));Max Auto Prepare=20;No Reset On Close=true" \
    >"$work/service.log" 2>&1 &
  service_pid=$!
  for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && return; sleep 0.2; done
  cat "$work/service.log" >&2
  exit 1
}

run_wrk() { # connections script url -> "rate p50 p99" (ms)
  wrk -t "$threads" -c "$1" -d 3s -s "bench/cloud/$2" "$3" >/dev/null
  wrk -t "$threads" -c "$1" -d "${duration}s" --latency -s "bench/cloud/$2" "$3" >"$work/wrk.txt"
  cat "$work/wrk.txt" >&2
  if grep -q "Non-2xx" "$work/wrk.txt"; then echo "non-2xx answers in $2; the service said:" >&2; tail -n 20 "$work/service.log" >&2; exit 1; fi
  awk 'function ms(v) { if (v ~ /us$/) return v / 1000; if (v ~ /ms$/) return v + 0; if (v ~ /s$/) return v * 1000; return v }
       /Requests\/sec/ { rate = $2 } $1 == "50%" { p50 = ms($2) } $1 == "99%" { p99 = ms($2) }
       END { printf "%.0f %.2f %.2f\n", rate, p50, p99 }' "$work/wrk.txt"
}

run_pgbench() { # connections script -> "rate p50 p99" (ms, from pgbench's per-transaction log)
  pgbench -n -M prepared -c "$1" -j "$threads" -T 3 -f "bench/cloud/$2" >/dev/null 2>&1
  (cd "$work" && rm -f pgbench_log.* && pgbench -n -M prepared -c "$1" -j "$threads" -T "$duration" -l -f "$OLDPWD/bench/cloud/$2" >"$work/pgbench.txt" 2>&1)
  cat "$work/pgbench.txt" >&2
  local tps
  tps=$(awk '/^tps/ { printf "%.0f", $3 }' "$work/pgbench.txt")
  # Field 3 of each log line is the transaction's latency in microseconds.
  cat "$work"/pgbench_log.* | awk '{ print $3 }' | sort -n | awk -v tps="$tps" '{ v[NR] = $1 }
    END { printf "%s %.2f %.2f\n", tps, v[int(NR * 0.5)] / 1000, v[int(NR * 0.99)] / 1000 }'
}

reads_url="http://127.0.0.1:$port/v1/leaderboards/LevelRank/results?memberType=_User&version=-1&skip=0&limit=100&selectUserKeys=nickname&includeKeys=&includeStatistics="
upload_url="http://127.0.0.1:$port/v1/users/me/statistics"

echo "== start the service (it creates the schema) and seed 1,000,000 players" >&2
start_service 00:00:01
psql -q -f bench/cloud/seed.sql >&2
# Write the seed out now, so no checkpoint of it falls into a measurement.
(cd / && env -u PGHOST -u PGUSER -u PGPASSWORD -u PGDATABASE su postgres -c "psql -q -p $PGPORT -d postgres -c CHECKPOINT")
curl -sf -H "X-Client-Id: $BENCH_CLIENT_ID" -H "X-Client-Token: $BENCH_CLIENT_TOKEN" "$reads_url" -o "$work/top.json"
echo "top of the ranking: $(head -c 200 "$work/top.json")" >&2

echo "== service, ranking cache 1 s: top-100 reads" >&2
read -r cached_rate cached_p50 cached_p99 < <(run_wrk "$read_connections" read.lua "$reads_url")
echo "== service: score uploads" >&2
read -r su_rate su_p50 su_p99 < <(run_wrk "$upload_connections" upload.lua "$upload_url")
stop_service

echo "== service, ranking cache off: top-100 reads" >&2
start_service 00:00:00
read -r sr_rate sr_p50 sr_p99 < <(run_wrk "$read_connections" read.lua "$reads_url")
stop_service

echo "== pgbench: top-100 reads" >&2
read -r pr_rate pr_p50 pr_p99 < <(run_pgbench "$read_connections" read.sql)
echo "== pgbench: score uploads" >&2
read -r pu_rate pu_p50 pu_p99 < <(run_pgbench "$upload_connections" upload.sql)

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
cat <<TABLE
| Operation (1,000,000 players, ${duration} s each) | Connections | Service req/s | p50 ms | p99 ms | Raw SQL (pgbench) tx/s | p50 ms | p99 ms | Service / raw |
|---|---:|---:|---:|---:|---:|---:|---:|---:|
| Top-100 ranking read, ranking cache 1 s (default) | $read_connections | $cached_rate | $cached_p50 | $cached_p99 | $pr_rate | $pr_p50 | $pr_p99 | $(ratio "$cached_rate" "$pr_rate") |
| Top-100 ranking read, ranking cache off | $read_connections | $sr_rate | $sr_p50 | $sr_p99 | $pr_rate | $pr_p50 | $pr_p99 | $(ratio "$sr_rate" "$pr_rate") |
| Score upload (overwrite false) | $upload_connections | $su_rate | $su_p50 | $su_p99 | $pu_rate | $pu_p50 | $pu_p99 | $(ratio "$su_rate" "$pu_rate") |
TABLE
