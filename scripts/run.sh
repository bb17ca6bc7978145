#!/usr/bin/env bash
# Builds everything and runs the player in a window (under a virtual display when none is set).
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet build Launcher.slnx -c Release -nologo -clp:ErrorsOnly
player=app/Player/bin/Release/net10.0/Player.dll
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1600x900x24" dotnet "$player" "$@"
fi
exec dotnet "$player" "$@"
