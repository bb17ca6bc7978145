#!/usr/bin/env bash
# Start-up benchmarks: process start to the game's entry object ("startPrefab  ok") offline with the built-in v1,
# and on the whole road with a v2 of about 50 MB downloaded from DevServer; beside bench/BareWindow, the floor.
# Builds what it runs in Release, publishes the player compiled ahead (the player it times), stages the game with
# scripts/pack-game.sh (run/stage/v1 and v2), then runs bench/Startup.Bench, under a virtual display when none is
# set. Figures: bench/results/startup.txt.
#
# Options: --no-pack   reuse run/stage/ of an earlier pack (skips scripts/pack-game.sh)
#          -- ARGS     further arguments for Startup.Bench ([offline|update|all] [--runs N] [--update-runs N]
#                      [--filler-files N] [--carrier] [--work DIR] [--player DIR])
set -euo pipefail
cd "$(dirname "$0")/.."

pack=1
bench_args=()
while (($#)); do
  case "$1" in
    --no-pack) pack=0; shift ;;
    --) shift; bench_args=("$@"); break ;;
    *) echo "run-startup: unknown option $1" >&2; exit 2 ;;
  esac
done

for project in app/Player tools/DevServer tools/PackTool bench/BareWindow bench/Startup.Bench; do
  dotnet build "$project" -c Release -nologo -clp:ErrorsOnly >/dev/null
done
# The player as it ships: framework-dependent, compiled ahead, in app/Player/bin/Release/net10.0/publish.
dotnet publish app/Player -c Release -nologo -clp:ErrorsOnly >/dev/null
if ((pack)); then
  ./scripts/pack-game.sh --no-tools
fi

bench=(dotnet bench/Startup.Bench/bin/Release/net10.0/Startup.Bench.dll "${bench_args[@]}")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1600x900x24" "${bench[@]}"
else
  "${bench[@]}"
fi
