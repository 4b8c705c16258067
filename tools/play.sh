#!/usr/bin/env bash
# Installs what is missing, then starts the game in a window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh
exec dotnet run --project src/Tennis.App -c Release -- "$@"
