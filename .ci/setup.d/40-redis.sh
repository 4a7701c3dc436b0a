#!/usr/bin/env bash
# Redis for the ranking index and shared rate-limit tests: install if missing, start one server on
# loopback without persistence (the tests make their own keys and the index is rebuilt from
# PostgreSQL anyway), and export its address for the tests.
set -euo pipefail
exec 9>/var/lock/stormdrop-redis.lock
flock 9

if ! command -v redis-server >/dev/null; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server redis-tools >/dev/null
fi

port=6379
if ! redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG; then
  # Daemonised, so it outlives this script; the lock's descriptor is not passed on.
  redis-server --bind 127.0.0.1 --port "$port" --save "" --appendonly no --daemonize yes \
    --logfile /tmp/stormdrop-redis.log 9>&-
  for _ in $(seq 1 50); do
    redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG && break
    sleep 0.1
  done
  redis-cli -h 127.0.0.1 -p "$port" ping | grep -q PONG
fi

echo "export STORMDROP_TEST_REDIS='127.0.0.1:$port'" >> "${CI_ENV:-/dev/null}"
echo "Redis $(redis-server --version | awk '{print $3}') on 127.0.0.1:$port ready for the ranking and rate-limit suites"
