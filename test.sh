#!/usr/bin/env bash
# Sets up what the tests need, checks formatting, builds with warnings as errors and runs every test.
# The window smoke test runs the real window on a virtual screen (Xvfb with Mesa's software GL).
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxtst6 libxcursor1 libxinerama1 fonts-dejavu-core fonts-droid-fallback fonts-nanum fonts-symbola libasound2)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing ${missing[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing packages: ${missing[*]} (install them, e.g. with apt-get, and run again)" >&2
    exit 1
  fi
fi

dotnet restore Velotra.slnx --nologo -v q
dotnet format Velotra.slnx --verify-no-changes --no-restore
dotnet build Velotra.slnx -c Release --no-restore --nologo -v q
dotnet test Velotra.slnx -c Release --no-build --nologo -v q "$@"
