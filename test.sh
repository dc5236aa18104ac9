#!/usr/bin/env bash
# The test command: installs what the tests need, then runs them all under a virtual display (the window
# tests open real windows). Extra arguments go to dotnet test, e.g. ./test.sh --filter FullyQualifiedName~Nginx
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libxi6 libxcursor1 libxinerama1 libxrandr2 libgl1 libgl1-mesa-dri nginx)
if command -v dpkg >/dev/null; then
  missing=()
  for pkg in "${packages[@]}"; do dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg"); done
elif command -v xvfb-run >/dev/null && command -v nginx >/dev/null; then
  missing=()
else
  echo "test.sh: the tests need xvfb-run (with xauth and GL), and nginx; install them, then run ./test.sh again" >&2
  exit 1
fi

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "test.sh: missing packages; install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test HotBag.slnx "$@"
