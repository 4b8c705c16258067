#!/usr/bin/env bash
# Installs what is missing, then starts the game in a window. The game is built only when something it
# is built from changed since the last build (or it was never built); otherwise the built game starts
# at once.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh
app=src/Tennis.App/bin/Release/net10.0/Tennis.App
stale() {
  [ -x "$app" ] || return 0
  [ -n "$(find src assets tools Directory.Build.props NuGet.config -newer "$app" -type f \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}
if stale; then
  dotnet build src/Tennis.App -c Release -nologo -v quiet
  touch "$app"
fi
exec "$app" "$@"
