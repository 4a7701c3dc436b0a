#!/usr/bin/env bash
# Load run of the cloud service with 1,000,000 players, each operation next to the raw rate of the
# same work through pgbench or redis-benchmark, in the same run and at the same connection count.
# Everything runs on loopback; each measurement is a 12 s warm-up and then the measured period: the
# service's code reaches its final compiled tier after about 10 s of load, and pgbench gets the same.
#
#   bench/cloud/run.sh [seconds per measurement=12] [connections=32] [rounds=3]
#
# The service listens on BENCH_PORT (5090), so runs beside other services pick a free one.
#
# Rows: on PostgreSQL alone, the top-100 read without the ranking cache (the headline: the same SQL
# through pgbench), pages spread over the first 100 with the cache on (its own row: the cache
# answers most of them), own-rank reads and score uploads; with Redis, the same reads and uploads
# against redis-benchmark of the Redis step and pgbench of the PostgreSQL step each request makes;
# and the Redis fallback: the service on a Redis of the run's own (BENCH_FALLBACK_REDIS_PORT, 6390),
# stopped four seconds into the warm-up, answering the two reads from PostgreSQL, against the
# service on PostgreSQL alone measured just before it.
# Both sides use the service's session settings (generic plans, no JIT, no parallel workers).
# The two headline reads and their pgbench baselines are measured in alternating rounds, and each
# figure is the median over the rounds, since runs of the same code differ by up to a fifth here.
#
# The databases run on their own cores, as on a database host: PostgreSQL and Redis on the first
# two thirds of the CPUs, the service and every load tool (wrk, pgbench, redis-benchmark) on the
# rest, so each baseline's database has exactly the cores it has under the service. Set
# BENCH_DATABASE_CPUS and BENCH_CLIENT_CPUS (taskset lists) to choose them, or
# BENCH_DATABASE_CPUS=all to let everything share every core.
#
# Needs root (it installs and starts PostgreSQL and Redis like CI does). Prints a Markdown table on
# stdout and the tools' full output on stderr; stops at the first step that fails, saying which.
set -Eeuo pipefail
cd "$(dirname "$0")/../.."
duration=${1:-12}
connections=${2:-32}
rounds=${3:-3}
threads=4
warmup=12
port=${BENCH_PORT:-5090}
fallback_redis_port=${BENCH_FALLBACK_REDIS_PORT:-6390}
pool=$((connections + 8))
work=$(mktemp -d)
service_pid=""
stop_service() {
  if [ -n "$service_pid" ]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
  service_pid=""
}
redis_prefix="stormdrop-bench-$$:"
fallback_redis_up=""
stop_fallback_redis() {
  [ -n "$fallback_redis_up" ] || return 0
  redis-cli -h 127.0.0.1 -p "$fallback_redis_port" shutdown nosave >/dev/null 2>&1 || true
  fallback_redis_up=""
}
drop_redis_keys() {
  [ -n "${redis_host:-}" ] || return 0
  redis-cli -h "$redis_host" -p "$redis_port" --scan --pattern "${redis_prefix}*" | xargs -r redis-cli -h "$redis_host" -p "$redis_port" DEL >/dev/null || true
}
databases_pinned=""
clean_up() {
  if [ -n "$databases_pinned" ]; then pin_databases "0-$((cpu_count - 1))"; fi
  stop_service; stop_fallback_redis; drop_redis_keys; rm -rf "$work"
}
trap clean_up EXIT
fail() { echo "bench/cloud/run.sh: $*" >&2; exit 1; }
step() { current_step=$1; echo "== $1" >&2; }
trap 'fail "step \"${current_step:-setup}\" failed (exit $?); its output is above"' ERR

step "tools"
command -v wrk >/dev/null || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null; }
export CI_ENV="$work/env"
bash .ci/setup.d/20-postgresql.sh >/dev/null
bash .ci/setup.d/40-redis.sh >/dev/null
# shellcheck disable=SC1090
source "$CI_ENV"
admin="$STORMDROP_TEST_POSTGRES"
field() { tr ';' '\n' <<<"$admin" | sed -n "s/^$1=//p"; }
export PGHOST=$(field Host) PGPORT=$(field Port) PGUSER=$(field Username) PGPASSWORD=$(field Password)
redis_host=${STORMDROP_TEST_REDIS%:*} redis_port=${STORMDROP_TEST_REDIS##*:}

step "cores"
cpu_count=$(nproc)
if [ -z "${BENCH_DATABASE_CPUS:-}" ]; then
  if [ "$cpu_count" -ge 6 ]; then
    database_last=$((cpu_count * 2 / 3 - 1))
    BENCH_DATABASE_CPUS="0-$database_last" BENCH_CLIENT_CPUS="$((database_last + 1))-$((cpu_count - 1))"
  else
    BENCH_DATABASE_CPUS=all
  fi
fi
on_client_cpus=()
pin_databases() { # taskset list
  local pid
  for pid in $(pgrep -x postgres) $(pgrep -x redis-server); do taskset -a -cp "$1" "$pid" >/dev/null; done
}
if [ "$BENCH_DATABASE_CPUS" != all ]; then
  [ -n "${BENCH_CLIENT_CPUS:-}" ] || fail "BENCH_DATABASE_CPUS is set without BENCH_CLIENT_CPUS"
  # Backends forked later inherit the postmaster's set; everything goes back to every core at exit.
  pin_databases "$BENCH_DATABASE_CPUS"
  databases_pinned=yes
  on_client_cpus=(taskset -c "$BENCH_CLIENT_CPUS")
  echo "databases on cores $BENCH_DATABASE_CPUS; service and load tools on $BENCH_CLIENT_CPUS" >&2
else
  echo "databases, service and load tools share all $cpu_count cores" >&2
fi

step "database connections"
# The service's pool and pgbench's clients never run at once, but other users of the server do.
read -r max_connections reserved in_use < <(psql -Atq -d stormdrop_test -F ' ' -c \
  "SELECT current_setting('max_connections'), current_setting('superuser_reserved_connections'), (SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend')")
needed=$(( (pool > connections ? pool : connections) + 2 ))
free=$((max_connections - reserved - in_use))
[ "$free" -ge "$needed" ] || fail "the server has $free free connections (max_connections $max_connections, $reserved reserved, $in_use in use); this run needs $needed ($connections clients, a pool of $pool, psql). Lower the connection count or raise max_connections."
echo "connections: $free free, $needed needed" >&2

psql -q -d stormdrop_test -c "DROP DATABASE IF EXISTS stormdrop_bench WITH (FORCE)" -c "CREATE DATABASE stormdrop_bench" 2>/dev/null
export PGDATABASE=stormdrop_bench
# What the service sets on its own connections, so pgbench's plans are made the same way.
PGOPTIONS=$(sed -n 's/.*SessionOptions = "\(.*\)";/\1/p' src/Cloud/Storage/PostgresDataSources.cs)
[ -n "$PGOPTIONS" ] || fail "cannot read the session options from src/Cloud/Storage/PostgresDataSources.cs"
export PGOPTIONS
# The service connects to a server on loopback without TLS unless told otherwise; so does pgbench.
export PGSSLMODE=disable

export BENCH_CLIENT_ID=benchclient0000001
export BENCH_CLIENT_TOKEN=$(head -c 60 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 40)
step "build"
dotnet build src/Cloud -c Release -nologo -v quiet >/dev/null

start_service() { # ranking cache duration, Redis address or ""
  env -u PGSSLMODE Clients__0__Id=$BENCH_CLIENT_ID Clients__0__Token=$BENCH_CLIENT_TOKEN Logging__LogLevel__Default=Warning \
  Cloud__RankingCacheDuration=$1 Cloud__Redis=$2 Cloud__RedisKeyPrefix=$redis_prefix Cloud__DatabasePoolSize=$pool \
    "${on_client_cpus[@]}" dotnet src/Cloud/bin/Release/net10.0/Stormdrop.Cloud.dll --urls "http://127.0.0.1:$port" --db "$admin;Database=stormdrop_bench" \
    >"$work/service.log" 2>&1 &
  service_pid=$!
  # With Redis the index of 1,000,000 players is rebuilt before the service listens.
  for _ in $(seq 1 600); do
    curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && return
    kill -0 "$service_pid" 2>/dev/null || break
    sleep 0.2
  done
  cat "$work/service.log" >&2
  fail "the service did not start (step \"$current_step\")"
}

number() { [[ $2 =~ ^[0-9]+(\.[0-9]+)?$ ]] && awk -v v="$2" 'BEGIN { exit !(v > 0) }' || fail "$1 gave no figure (\"$2\"); its output is above"; }

run_wrk() { # script url -> "rate p50 p99" (ms); a failed answer in the warm-up fails the step too
  "${on_client_cpus[@]}" wrk -t "$threads" -c "$connections" -d "${warmup}s" -s "bench/cloud/$1" "$2" >"$work/wrk-warmup.txt"
  "${on_client_cpus[@]}" wrk -t "$threads" -c "$connections" -d "${duration}s" --latency -s "bench/cloud/$1" "$2" >"$work/wrk.txt"
  cat "$work/wrk.txt" >&2
  if grep -qE "Non-2xx|Socket errors|^status " "$work/wrk-warmup.txt" "$work/wrk.txt"; then
    cat "$work/wrk-warmup.txt" >&2
    tail -n 20 "$work/service.log" >&2
    fail "$current_step: failed answers or socket errors (above), the service's log after them"
  fi
  local figures
  figures=$(awk 'function ms(v) { if (v ~ /us$/) return v / 1000; if (v ~ /ms$/) return v + 0; if (v ~ /s$/) return v * 1000; return v }
       /Requests\/sec/ { rate = $2 } $1 == "50%" { p50 = ms($2) } $1 == "99%" { p99 = ms($2) }
       END { printf "%.0f %.2f %.2f\n", rate, p50, p99 }' "$work/wrk.txt")
  if [ "${figures%% *}" = 0 ]; then
    echo "service answers /healthz: $(curl -s -m 2 "http://127.0.0.1:$port/healthz" || echo no)" >&2
    tail -n 40 "$work/service.log" >&2
  fi
  number "$current_step" "${figures%% *}"
  echo "$figures"
}

run_pgbench() { # script -> "rate p50 p99" (ms, from pgbench's per-transaction log)
  "${on_client_cpus[@]}" pgbench -n -M prepared -c "$connections" -j "$threads" -T "$warmup" -f "$1" >/dev/null 2>&1
  (cd "$work" && rm -f pgbench_log.* && "${on_client_cpus[@]}" pgbench -n -M prepared -c "$connections" -j "$threads" -T "$duration" -l -f "$1" >"$work/pgbench.txt" 2>&1) \
    || { cat "$work/pgbench.txt" >&2; fail "$current_step: pgbench failed"; }
  cat "$work/pgbench.txt" >&2
  grep -qE "number of failed transactions: [1-9]" "$work/pgbench.txt" && fail "$current_step: pgbench had failed transactions"
  local tps figures
  tps=$(awk '/^tps/ { printf "%.0f", $3 }' "$work/pgbench.txt")
  number "$current_step" "$tps"
  # Field 3 of each log line is the transaction's latency in microseconds.
  figures=$(cat "$work"/pgbench_log.* | awk '{ print $3 }' | sort -n | awk -v tps="$tps" '{ v[NR] = $1 }
    END { printf "%s %.2f %.2f\n", tps, v[int(NR * 0.5)] / 1000, v[int(NR * 0.99)] / 1000 }')
  echo "$figures"
}

run_redis() { # command... -> "rate p50 p99" (ms)
  local requests=$((duration * 40000))
  "${on_client_cpus[@]}" redis-benchmark -h "$redis_host" -p "$redis_port" -c "$connections" -n 20000 "$@" >/dev/null
  "${on_client_cpus[@]}" redis-benchmark -h "$redis_host" -p "$redis_port" -c "$connections" -n "$requests" --csv "$@" >"$work/redis.txt" 2>&1 \
    || { cat "$work/redis.txt" >&2; fail "$current_step: redis-benchmark failed"; }
  cat "$work/redis.txt" >&2
  local figures
  # The figures end the last line; a script's text before them may span lines and hold commas.
  figures=$(tail -n 1 "$work/redis.txt" | tr -d '"' | awk -F, '{ printf "%.0f %.2f %.2f\n", $(NF - 6), $(NF - 3), $(NF - 1) }')
  number "$current_step" "${figures%% *}"
  echo "$figures"
}

lua_script() { # name of a Lua script constant in RedisRankingIndex.cs
  awk -v name="$1" '$0 ~ "const string " name " = \"\"\"" { on = 1; next } on && /^ *""";/ { exit } on { sub(/^        /, ""); print }' \
    src/Cloud/Ranking/RedisRankingIndex.cs
}

base="http://127.0.0.1:$port/v1/leaderboards/LevelRank"
top_url="$base/results?memberType=_User&version=-1&skip=0&limit=100&selectUserKeys=nickname"
upload_url="http://127.0.0.1:$port/v1/users/me/statistics"

step "start the service (it creates the schema) and seed 1,000,000 players"
start_service 00:00:00 ""
psql -q -f bench/cloud/seed.sql >&2
# Write the seed out now, so no checkpoint of it falls into a measurement.
(cd / && env -u PGHOST -u PGUSER -u PGPASSWORD -u PGDATABASE -u PGOPTIONS su postgres -c "psql -q -p $PGPORT -d postgres -c CHECKPOINT")
curl -sf -H "X-Client-Id: $BENCH_CLIENT_ID" -H "X-Client-Token: $BENCH_CLIENT_TOKEN" "$top_url" -o "$work/top.json" || fail "the first top-100 read failed"
echo "top of the ranking: $(head -c 200 "$work/top.json")" >&2

declare -A rate p50 p99
median_of_rounds() { # figure key: the figure of key is the median of key#1 .. key#rounds
  local -n figures=$1
  figures[$2]=$(for round in $(seq 1 "$rounds"); do echo "${figures[$2#$round]}"; done | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
}
measure() { # key kind args... (kind: wrk, pgbench or redis)
  local key=$1 kind=$2; shift 2
  read -r "rate[$key]" "p50[$key]" "p99[$key]" < <("run_$kind" "$@")
  [ -n "${rate[$key]}" ] || fail "$current_step gave no figures"
}

stop_service
for round in $(seq 1 "$rounds"); do
  step "round $round of $rounds, PostgreSQL alone, ranking cache off: start the service"; start_service 00:00:00 ""
  step "round $round of $rounds: service top-100 reads"; measure "svc_top#$round" wrk read.lua "$top_url"
  step "round $round of $rounds: service own-rank reads"; measure "svc_rank#$round" wrk own-rank.lua "$base"
  stop_service
  step "round $round of $rounds: pgbench top-100 reads"; measure "pg_top#$round" pgbench "$PWD/bench/cloud/read.sql"
  step "round $round of $rounds: pgbench own-rank reads"; measure "pg_rank#$round" pgbench "$PWD/bench/cloud/rank.sql"
done
for key in svc_top svc_rank pg_top pg_rank; do for figure in rate p50 p99; do median_of_rounds "$figure" "$key"; done; done
step "pgbench: pages over the first 100"; measure pg_pages pgbench "$PWD/bench/cloud/pages.sql"

step "PostgreSQL alone, ranking cache 1 s (default): service pages over the first 100"
start_service 00:00:01 ""
measure svc_pages wrk pages.lua "$base"
step "PostgreSQL alone: service score uploads"; measure svc_upload wrk upload.lua "$upload_url"
stop_service
step "pgbench: score uploads"; measure pg_upload pgbench "$PWD/bench/cloud/upload.sql"

step "with Redis, ranking cache off: start the service (it builds the index of 1,000,000 players)"
redis_started=$(date +%s)
start_service 00:00:00 "$STORMDROP_TEST_REDIS"
echo "index ready after $(( $(date +%s) - redis_started )) s" >&2
step "with Redis: service top-100 reads"; measure rd_top wrk read.lua "$top_url"
step "with Redis: service own-rank reads"; measure rd_rank wrk own-rank.lua "$base"
step "with Redis: service score uploads"; measure rd_upload wrk upload.lua "$upload_url"
# A Redis call past Cloud:RedisTimeout puts the instance on PostgreSQL until its next check: then
# the rows above measured partly PostgreSQL, and the table says so.
redis_outages=$(grep -c "Redis cannot be used" "$work/service.log" || true)
grep -E "Redis|ranking index" "$work/service.log" >&2 || true
stop_service

set_key="${redis_prefix}ranking:{LevelRank:0}"
step "redis-benchmark: the top-100 range"; measure rb_top redis ZREVRANGE "$set_key" 0 99 WITHSCORES
middle=$(redis-cli -h "$redis_host" -p "$redis_port" ZREVRANGE "$set_key" 500000 500000 | head -n 1)
[ -n "$middle" ] || fail "the Redis index is empty"
middle_user=$(( 0x7FFFFFFFFFFFFFFF - 0x${middle:16} ))
# The script reads only the generation its caller names; after an outage above the service had
# unpublished the index, so the run publishes its own (the keys are the run's, the service stopped).
generation=$(redis-cli -h "$redis_host" -p "$redis_port" GET "$set_key:generation")
if ! [[ $generation =~ ^[0-9]+$ ]]; then
  generation=1
  redis-cli -h "$redis_host" -p "$redis_port" SET "$set_key:generation" "$generation" >/dev/null
fi
step "redis-benchmark: one own rank (the service's script)"
measure rb_rank redis EVAL "$(lua_script RankScript)" 3 "$set_key" "$set_key:members" "$set_key:generation" "$middle_user" 2 "$generation"
step "redis-benchmark: one index update (the service's script)"
measure rb_upload redis EVAL "$(lua_script UpdateScript)" 3 "$set_key" "$set_key:members" "$set_key:ready" "$middle_user" "$middle" 4000 1
# The users the Redis path then reads from PostgreSQL by id: the top 100, and five around a player.
ids() { redis-cli -h "$redis_host" -p "$redis_port" ZREVRANGE "$set_key" "$1" "$2" | while read -r m; do echo $(( 0x7FFFFFFFFFFFFFFF - 0x${m:16} )); done | paste -sd, -; }
echo "SELECT u.id, u.nickname, u.created_at, s.run_id FROM users u LEFT JOIN statistics s ON s.user_id = u.id AND s.name = 'LevelRank' AND s.version = 0 WHERE u.id = ANY('{$(ids 0 99)}'::bigint[]);" >"$work/users100.sql"
echo "SELECT u.id, u.nickname, u.password_hash, u.created_at FROM users u WHERE u.id = ANY('{$(ids 499998 500002)}'::bigint[]);" >"$work/users5.sql"
step "pgbench: the top 100's users by id"; measure pg_users100 pgbench "$work/users100.sql"
step "pgbench: five users by id"; measure pg_users5 pgbench "$work/users5.sql"
drop_redis_keys

requests_answered() { awk '/requests in/ { n += $1 } END { print n + 0 }' "$work/wrk-warmup.txt" "$work/wrk.txt"; }
step "Redis fallback: PostgreSQL alone, ranking cache off: start the service"; start_service 00:00:00 ""
step "Redis fallback: PostgreSQL alone, service top-100 reads"; measure pa_top wrk read.lua "$top_url"
step "Redis fallback: PostgreSQL alone, service own-rank reads"; measure pa_rank wrk own-rank.lua "$base"
stop_service
step "Redis fallback: a Redis of the run's own on port $fallback_redis_port, and the service on it"
redis-cli -h 127.0.0.1 -p "$fallback_redis_port" ping >/dev/null 2>&1 && fail "port $fallback_redis_port already has a Redis; set BENCH_FALLBACK_REDIS_PORT"
redis-server --bind 127.0.0.1 --port "$fallback_redis_port" --save "" --appendonly no --daemonize yes \
  --pidfile "$work/fallback-redis.pid" --logfile "$work/fallback-redis.log"
fallback_redis_up=yes
for _ in $(seq 1 50); do [ -s "$work/fallback-redis.pid" ] && redis-cli -h 127.0.0.1 -p "$fallback_redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
if [ -n "$databases_pinned" ]; then taskset -a -cp "$BENCH_DATABASE_CPUS" "$(cat "$work/fallback-redis.pid")" >/dev/null; fi
start_service 00:00:00 "127.0.0.1:$fallback_redis_port"
[[ $(redis-cli -h 127.0.0.1 -p "$fallback_redis_port" GET "$set_key:generation") =~ ^[0-9]+$ ]] || fail "the service published no index on port $fallback_redis_port"
step "Redis fallback: Redis stopped 4 s into the warm-up, service top-100 reads"
(sleep 4; redis-cli -h 127.0.0.1 -p "$fallback_redis_port" shutdown nosave >/dev/null 2>&1 || true) &
measure fb_top wrk read.lua "$top_url"
fallback_redis_up=""
redis-cli -h 127.0.0.1 -p "$fallback_redis_port" ping >/dev/null 2>&1 && fail "the Redis on port $fallback_redis_port still answers"
grep -q "Redis cannot be used" "$work/service.log" || fail "the service did not tell that Redis went away; its log: $(tail -n 5 "$work/service.log")"
fb_top_answered=$(requests_answered)
step "Redis fallback: Redis down, service own-rank reads"; measure fb_rank wrk own-rank.lua "$base"
fb_rank_answered=$(requests_answered)
stop_service

ratio() { awk -v a="${rate[$1]}" -v b="${rate[$2]}" 'BEGIN { printf "%.2f", a / b }'; }
row() { # label service-key baseline-label baseline-key
  echo "| $1 | ${rate[$2]} | ${p50[$2]} | ${p99[$2]} | $3 | ${rate[$4]} | ${p50[$4]} | ${p99[$4]} | $(ratio "$2" "$4") |"
}
cat <<TABLE
| Operation (1,000,000 players, $connections connections, ${duration} s each) | Service req/s | p50 ms | p99 ms | Raw baseline | ops/s | p50 ms | p99 ms | Service / raw |
|---|---:|---:|---:|---|---:|---:|---:|---:|
$(row "Top-100 read, PostgreSQL, ranking cache off (median of $rounds rounds)" svc_top "pgbench, same SQL" pg_top)
$(row "Own rank (around 2), PostgreSQL (median of $rounds rounds)" svc_rank "pgbench, same statement" pg_rank)
$(row "Score upload, PostgreSQL" svc_upload "pgbench, same 2 statements" pg_upload)
$(row "Pages 0-99 (random), ranking cache 1 s" svc_pages "pgbench, same SQL, no cache" pg_pages)
$(row "Top-100 read, Redis index, cache off" rd_top "redis-benchmark ZREVRANGE 0 99" rb_top)
$(row "" rd_top "pgbench, the 100 users by id" pg_users100)
$(row "Own rank (around 2), Redis index" rd_rank "redis-benchmark, same script" rb_rank)
$(row "" rd_rank "pgbench, the 5 users by id" pg_users5)
$(row "Score upload, Redis index" rd_upload "redis-benchmark, index update script" rb_upload)
$(row "" rd_upload "pgbench, same 2 statements" pg_upload)
$(row "Top-100 read, Redis down (stopped 4 s into the warm-up), cache off: 0 non-2xx of $fb_top_answered answers" fb_top "the service on PostgreSQL alone, just before" pa_top)
$(row "Own rank (around 2), Redis down: 0 non-2xx of $fb_rank_answered answers" fb_rank "the service on PostgreSQL alone, just before" pa_rank)

Rounds, in the order run (the service's two reads, then pgbench's):

| Round | Top-100 req/s | pgbench tx/s | Service / raw | Own rank req/s | p99 ms | pgbench tx/s | Service / raw |
|---:|---:|---:|---:|---:|---:|---:|---:|
$(for round in $(seq 1 "$rounds"); do
  echo "| $round | ${rate[svc_top#$round]} | ${rate[pg_top#$round]} | $(ratio "svc_top#$round" "pg_top#$round") | ${rate[svc_rank#$round]} | ${p99[svc_rank#$round]} | ${rate[pg_rank#$round]} | $(ratio "svc_rank#$round" "pg_rank#$round") |"
done)

$( [ "$redis_outages" -eq 0 ] || echo "The service stopped using Redis $redis_outages times during the Redis rows (a call past Cloud:RedisTimeout), so they measured PostgreSQL in part.")

Cores: $( [ "$BENCH_DATABASE_CPUS" = all ] && echo "everything shared all $cpu_count" || echo "PostgreSQL and Redis on $BENCH_DATABASE_CPUS, the service and the load tools on $BENCH_CLIENT_CPUS, of $cpu_count").
TABLE
