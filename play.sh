#!/usr/bin/env bash
# Installs what is missing, builds the demo content when needed, and starts the game.
set -e
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/prereqs.sh
ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}" "${CONTENT_PACKAGES[@]}"
if ./quillon content status --quiet 2>/dev/null; then :; else
  ./quillon content build
fi
exec ./quillon "$@"
