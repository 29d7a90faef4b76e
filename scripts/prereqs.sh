#!/usr/bin/env bash
# Shared prerequisite check for play.sh and test.sh.
# Usage: source scripts/prereqs.sh; ensure_packages pkg...
# Installs missing Debian packages when run as root, otherwise prints the command to run.

missing_packages() {
  local p out=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || out+=("$p")
  done
  echo "${out[@]:-}"
}

ensure_packages() {
  local missing
  missing=$(missing_packages "$@")
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = "0" ]; then
    echo "Installing: $missing"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq && apt-get install -y -qq --no-install-recommends $missing >/dev/null || {
      echo "apt-get install failed for: $missing" >&2; return 1; }
  else
    echo "Missing packages: $missing" >&2
    echo "Run: sudo apt-get install -y $missing" >&2
    return 1
  fi
}

ensure_dotnet() {
  if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    return 0
  fi
  echo "The .NET 10 SDK is required (https://learn.microsoft.com/dotnet/core/install/linux-debian)." >&2
  echo "Run: sudo apt-get install -y dotnet-sdk-10.0   (after adding the Microsoft package feed)" >&2
  return 1
}

# Runtime libraries the game loads: FFmpeg 5.1 by soname, X11/GL for the window, fonts, speech for the demo's build step.
RUNTIME_PACKAGES=(libavcodec59 libavformat59 libavutil57 libswscale6 libswresample4 libglx-mesa0 libgl1-mesa-dri
  libgl1 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-dejavu-core)
CONTENT_PACKAGES=(ffmpeg espeak-ng fonts-dejavu-core fonts-dejavu-extra)
TEST_PACKAGES=(xvfb xauth libxtst6 libavcodec-dev libavformat-dev libavutil-dev libswscale-dev libswresample-dev gcc)
