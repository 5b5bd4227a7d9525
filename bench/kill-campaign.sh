#!/usr/bin/env bash
# Kills the headless game at random moments while it does everything that writes to disk at once,
# and checks after each kill that nothing it had written is torn or lost:
#   save       --save-churn       the save store, the preferences and both backups whole; saved coins never go back
#   analytics  --analytics-churn  every outbox line whole; none the game said was on disk lost
#   download   --download-churn   no partial song in the cache; a downloaded song stays; part files never pile up
#   import     --import-churn DIR every imported song's files there and whole; an imported song stays; what a kill
#                                 left of an unfinished one is cleared at the next start, never piling up
# Prints the figures at the end (kills, per activity, violations). The suite runs a handful of kills;
# bench/kill-loop.sh and bench/analytics-kill-loop.sh still run one activity alone through their own tests.
#   bench/kill-campaign.sh [--kills N] [--activities save,analytics,download,import] (default 1000 kills, every activity)
#
# A new activity is a KillActivity class in tests/Smoke with its churn switch, added to AllActivities()
# in tests/Smoke/KillCampaignTests.cs; --activities NAME runs it alone.
set -euo pipefail
cd "$(dirname "$0")/.."
KILLS=1000
# empty: every activity in AllActivities()
ACTIVITIES=""
while [ $# -gt 0 ]; do
  case "$1" in
    --kills) KILLS="$2"; shift 2 ;;
    --activities) ACTIVITIES="$2"; shift 2 ;;
    *) echo "usage: $0 [--kills N] [--activities save,analytics,download,import]" >&2; exit 2 ;;
  esac
done
REPORT="$(mktemp)"
trap 'rm -f "$REPORT"' EXIT
dotnet build tests/Smoke -v q -nologo
status=0
SKYLINE_KILLS="$KILLS" SKYLINE_KILL_ACTIVITIES="$ACTIVITIES" SKYLINE_KILL_REPORT="$REPORT" dotnet test tests/Smoke --no-build \
  --filter "FullyQualifiedName~KillCampaignTests" --logger "console;verbosity=minimal" || status=$?
cat "$REPORT"
exit "$status"
