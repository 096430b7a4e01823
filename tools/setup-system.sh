#!/usr/bin/env bash
# Installs the Debian packages the client and its tests need, when they are missing:
# a virtual display for window tests, the OpenGL and sound libraries Raylib loads,
# Chromium for the game view, and fonts for the game pages.
set -euo pipefail

missing=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for pkg in xvfb xauth libgl1 libegl1 libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 chromium fonts-dejavu-core; do
  have_pkg "$pkg" || missing+=("$pkg")
done
[ "${#missing[@]}" -eq 0 ] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "setup: missing packages (${missing[*]}) and no apt-get to install them" >&2
  exit 0
fi
sudo=()
if [ "$(id -u)" != 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
    echo "setup: please install as root: apt-get install ${missing[*]}" >&2; exit 0; fi
fi
echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
"${sudo[@]}" apt-get update -qq
"${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
