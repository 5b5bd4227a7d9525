#!/usr/bin/env bash
# Kills the headless game many times while it saves every frame (--save-churn) and checks after
# each kill that the save store, the preferences and both backups are whole and that the saved
# coins never went back. The test suite runs 40 kills; this runs as many as asked.
#   bench/kill-loop.sh [KILLS]      (default 1000)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Smoke -v q -nologo
SKYLINE_KILLS="${1:-1000}" dotnet test tests/Smoke --no-build \
  --filter "FullyQualifiedName~Killed_at_any_moment_while_saving" --logger "console;verbosity=normal"
