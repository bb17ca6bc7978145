#!/usr/bin/env bash
# The closing line of a run: the player's exit code, its own verdict (its last "Player: exit N: ..." log line) and
# the bundles that DevServer's log shows served whole or in part (status 200 or 206).
# Usage: scripts/run-summary.sh <exit code> <player log> <DevServer log>
set -euo pipefail
if (($# != 3)); then
  echo "usage: run-summary.sh <exit code> <player log> <DevServer log>" >&2
  exit 2
fi
status=$1 player_log=$2 devserver_log=$3
verdict=$(sed -n 's/^\[Info\] Player: exit [0-9]*: //p' "$player_log" 2>/dev/null | tail -n 1 || true)
read -r bundles bytes < <(awk '$1 == "GET" && $2 ~ /\.bundle$/ && ($3 == "200" || $3 == "206") { sub(/B$/, "", $4); n++; b += $4 } END { print n + 0, b + 0 }' "$devserver_log" 2>/dev/null || echo 0 0)
echo "run: exit $status: ${verdict:-the player left no verdict}; $bytes bytes of $bundles bundles downloaded"
