#!/usr/bin/env bash
# What the metrics cost per request: the service without and with Cloud__ManagementUrls, on the load
# run's 1,000,000-player database; uncached top-100 reads and score uploads through wrk. Each round
# measures both, a fresh service process for each, in the order off-on in odd rounds and on-off in
# even ones, so a drift of the machine's load favours neither; every round is printed with the load
# average at its start, then the medians.
#
#   bench/cloud/metrics.sh [rounds=3] [seconds per measurement=10]
#
# BENCH_PORT (5095) and BENCH_MANAGEMENT_PORT (9464) choose the service's two addresses. Needs root
# (it starts PostgreSQL the way CI does); PostgreSQL shares every core with the service and wrk.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
seconds=${2:-10}
port=${BENCH_PORT:-5095}
management_port=${BENCH_MANAGEMENT_PORT:-9464}
export CI_ENV
CI_ENV=$(mktemp)
bash .ci/setup.d/20-postgresql.sh >/dev/null
# shellcheck disable=SC1090
source "$CI_ENV"
rm -f "$CI_ENV"
admin="$STORMDROP_TEST_POSTGRES"
field() { tr ';' '\n' <<<"$admin" | sed -n "s/^$1=//p"; }
PGHOST=$(field Host) PGPORT=$(field Port) PGUSER=$(field Username) PGPASSWORD=$(field Password)
export PGHOST PGPORT PGUSER PGPASSWORD
psql -q -d stormdrop_test -c "DROP DATABASE IF EXISTS stormdrop_metrics WITH (FORCE)" -c "CREATE DATABASE stormdrop_metrics"
export PGDATABASE=stormdrop_metrics BENCH_CLIENT_ID=benchclient0000001
BENCH_CLIENT_TOKEN=$(head -c 60 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 40)
export BENCH_CLIENT_TOKEN
dotnet build src/Cloud -c Release -nologo -v quiet >/dev/null

pid=""
stop() { if [ -n "$pid" ]; then kill "$pid"; wait "$pid" || true; pid=""; fi; }
trap 'stop; psql -q -d stormdrop_test -c "DROP DATABASE IF EXISTS stormdrop_metrics WITH (FORCE)"' EXIT
start() { # management urls ("" = metrics off)
  Clients__0__Id=$BENCH_CLIENT_ID Clients__0__Token=$BENCH_CLIENT_TOKEN Cloud__RankingCacheDuration=00:00:00 Cloud__ManagementUrls=$1 \
    Logging__LogLevel__Default=Warning dotnet src/Cloud/bin/Release/net10.0/Stormdrop.Cloud.dll --urls "http://127.0.0.1:$port" \
    --db "$admin;Database=stormdrop_metrics" >/dev/null 2>&1 &
  pid=$!
  until curl -sf "http://127.0.0.1:$port/readyz" >/dev/null; do kill -0 "$pid" || exit 1; sleep 0.2; done
}
start ""; stop # creates the schema
psql -q -f bench/cloud/seed.sql >/dev/null

top="/v1/leaderboards/LevelRank/results?limit=100&selectUserKeys=nickname"
rate() { # seconds script path -> req/s; any non-2xx answer or socket error stops the run
  local out
  out=$(wrk -t4 -c32 -d"$1"s -s "$2" "http://127.0.0.1:$port$3")
  if grep -qE "Non-2xx|Socket errors|^status " <<<"$out"; then echo "$out" >&2; exit 1; fi
  awk '/Requests\/sec/ { printf "%.0f\n", $2 }' <<<"$out"
}
declare -A reads uploads
for round in $(seq "$rounds"); do
  if ((round % 2)); then order="off on"; else order="on off"; fi
  for mode in $order; do
    load=$(cut -d' ' -f1 /proc/loadavg)
    start "$([ "$mode" = on ] && echo "http://127.0.0.1:$management_port")"
    rate 8 bench/cloud/read.lua "$top" >/dev/null
    reads[$mode#$round]=$(rate "$seconds" bench/cloud/read.lua "$top")
    uploads[$mode#$round]=$(rate "$seconds" bench/cloud/upload.lua /v1/users/me/statistics)
    # After the measurements, so no scrape falls into them: the metrics are there and counted the uploads.
    if [ "$mode" = on ]; then
      scrape=$(curl -sf "http://127.0.0.1:$management_port/metrics")
      grep -q '^stormdrop_cloud_uploads_total{.*outcome="stored"' <<<"$scrape"
    fi
    stop
    echo "round $round metrics $mode (load average $load): top-100 ${reads[$mode#$round]} req/s, upload ${uploads[$mode#$round]} req/s"
  done
done
median() { sort -g | awk '{ v[NR] = $1 } END { print NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for figure in reads uploads; do
  declare -n of=$figure
  off=$(for round in $(seq "$rounds"); do echo "${of[off#$round]}"; done | median)
  on=$(for round in $(seq "$rounds"); do echo "${of[on#$round]}"; done | median)
  ratios=$(for round in $(seq "$rounds"); do awk -v a="${of[on#$round]}" -v b="${of[off#$round]}" 'BEGIN { printf "%.2f ", a / b }'; done)
  echo "median $figure: off $off req/s, on $on req/s, on/off $(awk -v a="$on" -v b="$off" 'BEGIN { printf "%.2f", a / b }'); per round: $ratios"
  unset -n of
done
