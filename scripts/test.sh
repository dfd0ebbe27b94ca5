#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, a virtual screen
# (Xvfb) is installed when missing and used.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || need+=(fonts-dejavu-core)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    sudo apt-get update -qq
    sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

dotnet build Vexmoor.slnx -c Release -nologo -v quiet
if [ -n "${DISPLAY:-}" ]; then
  dotnet test Vexmoor.slnx -c Release --no-build -nologo "$@"
else
  xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test Vexmoor.slnx -c Release --no-build -nologo "$@"
fi
