#!/usr/bin/env bash
# From a real X key event to the first frame drawn in which the hero leaves its path, in a window
# under Xvfb: bench/Stormdrop.Benchmarks' input-latency mode (80 presses unless given a count).
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v xdotool >/dev/null; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xdotool >/dev/null 2>&1 ||
        { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xdotool >/dev/null; }
fi

if [[ -z "${DISPLAY:-}" ]]; then
    CI_ENV=$(mktemp)
    export CI_ENV
    bash .ci/setup.d/10-display.sh >/dev/null
    # shellcheck disable=SC1090
    source "$CI_ENV"
    rm -f "$CI_ENV"
fi

dotnet build bench/Stormdrop.Benchmarks -c Release -nologo -v quiet >/dev/null
dotnet bench/Stormdrop.Benchmarks/bin/Release/net10.0/Stormdrop.Benchmarks.dll input-latency "${1:-80}" 2> >(grep -v '^ALSA lib' >&2)
