#!/usr/bin/env bash
# Installs what is missing and runs every test (window tests under a virtual screen).
set -e
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/prereqs.sh
ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}" "${CONTENT_PACKAGES[@]}" "${TEST_PACKAGES[@]}"
dotnet build Quillon.slnx -c Release -nologo -v q -clp:ErrorsOnly
# Build the quillon program the tests call as a subprocess, and the demo content the game tests play.
./quillon --version >/dev/null
./quillon content status --quiet || ./quillon content build
# Every window and video test plays into a paced audio output, as on a desktop.
trap stop_test_audio_server EXIT
start_test_audio_server
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Quillon.slnx -c Release --no-build -nologo "$@"
