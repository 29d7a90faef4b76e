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
TEST_PACKAGES=(xvfb xauth libxtst6 libavcodec-dev libavformat-dev libavutil-dev libswscale-dev libswresample-dev gcc pulseaudio)

# Starts a private PulseAudio server whose null sink consumes samples at real speed, as a sound card does,
# and exports PULSE_SERVER so every program started afterwards plays into it. Its state lives in a temporary
# directory, so it neither needs nor touches the user's own audio setup. stop_test_audio_server ends it.
# When the server cannot start, it warns and leaves PULSE_SERVER unset (the tests then run without audio).
TEST_AUDIO_DIR=""
TEST_AUDIO_PID=""
TEST_AUDIO_KEEPALIVE=""
start_test_audio_server() {
  if ! command -v pulseaudio >/dev/null 2>&1; then
    echo "warning: pulseaudio is not installed; tests run without an audio output" >&2
    return 0
  fi
  TEST_AUDIO_DIR=$(mktemp -d "${TMPDIR:-/tmp}/quillon-audio.XXXXXX")
  mkdir -p "$TEST_AUDIO_DIR/home" "$TEST_AUDIO_DIR/run"
  chmod 700 "$TEST_AUDIO_DIR/run"
  HOME="$TEST_AUDIO_DIR/home" XDG_CONFIG_HOME="$TEST_AUDIO_DIR/home" XDG_RUNTIME_DIR="$TEST_AUDIO_DIR/run" \
    PULSE_RUNTIME_PATH="$TEST_AUDIO_DIR/run" PULSE_STATE_PATH="$TEST_AUDIO_DIR/home" \
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no --disable-shm=yes --realtime=no --high-priority=no \
      --load="module-null-sink sink_name=quillon_test" \
      --load="module-native-protocol-unix socket=$TEST_AUDIO_DIR/native auth-anonymous=1" \
      >"$TEST_AUDIO_DIR/server.log" 2>&1 &
  TEST_AUDIO_PID=$!
  local i
  for i in $(seq 100); do
    if [ -S "$TEST_AUDIO_DIR/native" ] && PULSE_SERVER="unix:$TEST_AUDIO_DIR/native" pactl info >/dev/null 2>&1; then
      export PULSE_SERVER="unix:$TEST_AUDIO_DIR/native"
      # An idle null sink renders in 2 s blocks and only notices a new player at the next block, so
      # sound would start up to 2 s late; one silent low-latency player keeps it running like a sound card.
      pacat --playback --raw --format=s16le --rate=48000 --channels=2 --latency-msec=10 /dev/zero >/dev/null 2>&1 &
      TEST_AUDIO_KEEPALIVE=$!
      wait_for_test_audio_sink
      echo "Audio: private PulseAudio null sink at $PULSE_SERVER"
      return 0
    fi
    kill -0 "$TEST_AUDIO_PID" 2>/dev/null || break
    sleep 0.1
  done
  echo "warning: the private PulseAudio server did not start; tests run without an audio output" >&2
  sed 's/^/  pulseaudio: /' "$TEST_AUDIO_DIR/server.log" | tail -5 >&2
  stop_test_audio_server
  return 0
}

# A fresh null sink first plays out a 2 s block of silence: sound started before that ends is heard
# up to 2 s late. Waits (at most 5 s) until the sink's latency is that of the low-latency player.
wait_for_test_audio_sink() {
  local i latency
  for i in $(seq 50); do
    latency=$(pactl list sinks 2>/dev/null | sed -n 's/^[[:space:]]*Latency: \([0-9]*\) usec.*/\1/p' | head -1)
    if [ -n "$latency" ] && [ "$latency" -lt 100000 ]; then
      return 0
    fi
    sleep 0.1
  done
  echo "warning: the private PulseAudio sink still buffers ${latency:-?} us; sound may start late" >&2
}

stop_test_audio_server() {
  if [ -n "$TEST_AUDIO_KEEPALIVE" ]; then
    kill "$TEST_AUDIO_KEEPALIVE" 2>/dev/null || true
    wait "$TEST_AUDIO_KEEPALIVE" 2>/dev/null || true
    TEST_AUDIO_KEEPALIVE=""
  fi
  if [ -n "$TEST_AUDIO_PID" ]; then
    kill "$TEST_AUDIO_PID" 2>/dev/null || true
    wait "$TEST_AUDIO_PID" 2>/dev/null || true
    TEST_AUDIO_PID=""
  fi
  [ -n "$TEST_AUDIO_DIR" ] && rm -rf "$TEST_AUDIO_DIR"
  TEST_AUDIO_DIR=""
  unset PULSE_SERVER
}
