#!/usr/bin/env bash
# Kills the headless game many times while it fires analytics events every frame (--analytics-churn)
# and checks after each kill that every outbox line is whole and none the game had written is lost.
# The test suite runs 30 kills; this runs as many as asked.
#   bench/analytics-kill-loop.sh [KILLS]      (default 500)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Smoke -v q -nologo
SKYLINE_KILLS="${1:-500}" dotnet test tests/Smoke --no-build \
  --filter "FullyQualifiedName~Killed_at_any_moment_while_appending_events" --logger "console;verbosity=normal"
