#!/usr/bin/env bash
# A virtual X screen with software OpenGL for the window tests, and the fonts they draw with.
set -euo pipefail

packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-dejavu-core fonts-droid-fallback)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ "${#missing[@]}" -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# The first display number without a server (X keeps a lock file per display).
display=99
while [ -e "/tmp/.X${display}-lock" ] || [ -e "/tmp/.X11-unix/X${display}" ]; do
  display=$((display + 1))
done

# -noreset: by default Xvfb resets itself whenever its last client leaves and refuses
# connections meanwhile, so a test opening a window just after another closed one fails.
nohup Xvfb ":${display}" -screen 0 1280x1024x24 -nolisten tcp -noreset >/tmp/xvfb-ci.log 2>&1 &
for _ in $(seq 1 50); do
  if [ -e "/tmp/.X11-unix/X${display}" ]; then
    echo "Xvfb answers on :${display}"
    echo "export DISPLAY=:${display}" >> "$CI_ENV"
    exit 0
  fi
  sleep 0.2
done
echo "Xvfb did not start on :${display}:"
cat /tmp/xvfb-ci.log
exit 1
