#!/usr/bin/env bash
# The whole road of one start-up: builds everything, publishes the player compiled ahead, packs the sample game (v1
# built into the published player, v2 on the asset server), starts DevServer on 127.0.0.1 as configuration and asset
# server, writes the run's player settings (run/player.settings.json) and runs the published player in a window;
# DevServer stops when the player exits.
# Without a display the player runs under a virtual one, clicks the dialog's "确认" itself, stops after a number of
# frames and leaves screenshots in run/shots/.
#
# Options:
#   --keep            keep run/persist (the cache, preferences, log) from the last run: nothing is downloaded again
#   --auto-confirm    click "确认" in the update dialog automatically (always on without a display)
#   --wifi            the device reports Wi-Fi (ViaLocalArea): no size question, the download starts at once
#   --offline         the operator file turns updating off: the player starts its built-in v1
#   --port N          DevServer's port on 127.0.0.1 (default 8765)
#   --trickle N       serve the bundles at N bytes per second each, so the progress can be watched (default
#                     262144; 0 serves at full speed)
#   --frames N        stop the player after N frames (default: none with a display, 900 without)
#   -- ARGS           further arguments for the player (e.g. --headless)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

keep=0
auto_confirm=0
reachability=ViaCarrierData
offline=0
port=8765
trickle=262144
frames=""
player_args=()
while (($#)); do
  case "$1" in
    --keep) keep=1; shift ;;
    --auto-confirm) auto_confirm=1; shift ;;
    --wifi) reachability=ViaLocalArea; shift ;;
    --offline) offline=1; shift ;;
    --port) port=$2; shift 2 ;;
    --trickle) trickle=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --) shift; player_args=("$@"); break ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
    *) echo "run: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done

headless_display=0
if [ -z "${DISPLAY:-}" ]; then
  headless_display=1
  auto_confirm=1
  frames=${frames:-900}
fi

./scripts/setup.sh
dotnet build Launcher.slnx -c Release -nologo -clp:ErrorsOnly
# The player runs as it ships: published framework-dependent and compiled ahead (ReadyToRun) for this machine.
player_dir=app/Player/bin/Release/net10.0/publish
dotnet publish app/Player -c Release -nologo -clp:ErrorsOnly
pack_args=(--port "$port" --no-tools --player "$player_dir")
if ((offline)); then pack_args+=(--offline); fi
./scripts/pack-game.sh "${pack_args[@]}"

mkdir -p run
if ((keep == 0)); then rm -rf run/persist; fi
rm -rf run/shots
mkdir -p run/shots

# DevServer in the background; the player starts only once it listens, and it goes when this script ends.
devserver_log=run/devserver.log
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --root run/server --config run/server/config.json --port "$port" >"$devserver_log" 2>&1 &
devserver_pid=$!
stop_devserver() {
  if kill -0 "$devserver_pid" 2>/dev/null; then
    kill -TERM "$devserver_pid" 2>/dev/null || true
    wait "$devserver_pid" 2>/dev/null || true
  fi
}
trap stop_devserver EXIT
for _ in $(seq 1 150); do
  if grep -q '^DevServer listening on ' "$devserver_log"; then break; fi
  if ! kill -0 "$devserver_pid" 2>/dev/null; then
    echo "run: DevServer did not start:" >&2
    cat "$devserver_log" >&2
    exit 1
  fi
  sleep 0.2
done
base=$(sed -n 's/^DevServer listening on \(http:[^ ]*\).*/\1/p' "$devserver_log" | head -n 1)
if [ -z "$base" ]; then
  echo "run: DevServer printed no listening line in 30 s" >&2
  exit 1
fi
echo "run: DevServer at $base (log: $devserver_log)"

if ((trickle > 0)); then
  curl -fsS -X POST -H 'Content-Type: application/json' \
    -d "[{\"path\":\"assets/v2/*.bundle\",\"kind\":\"Trickle\",\"value\":$trickle}]" "$base/_dev/faults" >/dev/null
fi

auto_click='[]'
if ((auto_confirm)); then
  # The size question comes up once the version check and the manifest are through; the click waits for it.
  auto_click='[{"frame": 150, "button": "确认"}]'
fi

cat > run/player.settings.json <<EOF
{
  // Written by scripts/run.sh for this run.
  "window": { "width": 1387, "height": 640, "title": "Quilso" },
  "persistentDataPath": "persist",
  "platform": "Android",
  "reachability": "$reachability",
  "version": "1.0.0",
  "debugMode": false,
  "testApk": false,
  "manifestPublicKey": "$(cat .keys/manifest-signing.pub)",
  "device": {
    "configs": { "channel_myConfig.xml": { "postWeb": "$base" } }
  },
  "autoClick": $auto_click
}
EOF

player=(dotnet "$player_dir/Player.dll" --settings run/player.settings.json)
if [ -n "$frames" ]; then player+=(--frames "$frames"); fi
if ((headless_display)); then
  for f in 5 60 140 200 260 330 420 600 "${frames}"; do
    if ((f <= frames)); then player+=(--screenshot "$f:$root/run/shots/frame-$(printf '%04d' "$f").png"); fi
  done
fi
player+=("${player_args[@]}")

status=0
if ((headless_display)); then
  xvfb-run -a -s "-screen 0 1600x900x24" "${player[@]}" || status=$?
  echo "run: screenshots in run/shots/"
else
  "${player[@]}" || status=$?
fi
echo "run: player log in run/persist/player.log, analytics in run/persist/analytics.jsonl"
./scripts/run-summary.sh "$status" run/persist/player.log "$devserver_log"
exit "$status"
