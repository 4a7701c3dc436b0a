#!/usr/bin/env bash
# Headless Chromium for the public leaderboard page test: install if missing and export its path.
set -euo pipefail

if ! command -v chromium >/dev/null 2>&1; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium >/dev/null
fi
echo "export STORMDROP_TEST_CHROMIUM='$(command -v chromium)'" >> "${CI_ENV:-/dev/null}"
echo "Chromium ready: $(chromium --version 2>/dev/null || echo unknown version)"
