#!/usr/bin/env bash
# PostgreSQL for the cloud storage suite: install if missing, start the newest cluster on loopback,
# make sure the test role exists with its password, and export its connection string for the tests.
# Several checkouts on one machine may run this at once: a lock serialises them, and the random
# password is made once and kept in a root-only file, so one run never locks out another.
set -euo pipefail
exec 9>/var/lock/stormdrop-postgresql.lock
flock 9

if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
fi

version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
if ! pg_lsclusters -h | awk '{print $1, $2}' | grep -qx "$version main"; then
  pg_createcluster "$version" main >/dev/null
fi
port=$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" {print $3}')
if ! pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" {print $4}' | grep -q online; then
  # The server must not inherit the lock's descriptor, or it would hold the lock for its whole life.
  pg_ctlcluster "$version" main start -- -o "-c listen_addresses=127.0.0.1" 9>&-
fi

psql_admin() { su postgres -c "psql -v ON_ERROR_STOP=1 -qtA -p $port $*"; }
secrets=/var/lib/stormdrop-test
password_file=$secrets/postgres-password
if [ ! -s "$password_file" ]; then
  install -d -m 700 "$secrets"
  (umask 077 && head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' >"$password_file")
fi
password=$(cat "$password_file")
if [ "$(psql_admin "-c \"SELECT 1 FROM pg_roles WHERE rolname = 'stormdrop_test'\"")" != "1" ]; then
  psql_admin "-c \"CREATE ROLE stormdrop_test LOGIN CREATEDB\""
fi
psql_admin "-c \"ALTER ROLE stormdrop_test PASSWORD '$password'\""
if [ "$(psql_admin "-c \"SELECT 1 FROM pg_database WHERE datname = 'stormdrop_test'\"")" != "1" ]; then
  psql_admin "-c \"CREATE DATABASE stormdrop_test OWNER stormdrop_test\""
fi

echo "export STORMDROP_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=stormdrop_test;Password=$password;Database=stormdrop_test'" >> "${CI_ENV:-/dev/null}"
echo "PostgreSQL $version on 127.0.0.1:$port ready for the storage suite"
