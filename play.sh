#!/usr/bin/env bash
# Installs what is missing, builds the demo content when needed, and starts the game.
set -e
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/prereqs.sh
ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}" "${CONTENT_PACKAGES[@]}"
# Build the demo content when it is missing or older than its sources.
if ./quillon content --help >/dev/null 2>&1; then
  if ! ./quillon content status --quiet; then
    ./quillon content build
  fi
fi
exec ./quillon "$@"
