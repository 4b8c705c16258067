#!/usr/bin/env bash
# Installs what is missing, then runs every test. The window smoke tests start an Xvfb display of their
# own for each run of the game, several at a time.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh || exit 1
log=$(mktemp)
# --blame: should a test process crash, the run names the test it was running.
dotnet test Tennis.sln -c Release --blame 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One summary line over all test assemblies.
awk '/(Passed|Failed)!  *-/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
