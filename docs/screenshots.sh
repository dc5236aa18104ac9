#!/usr/bin/env bash
# Takes the README's three pictures under Xvfb: the title, a fight in the first room, and the welcome view while
# an update downloads. Needs xvfb-run (apt-get install xvfb xauth). Run from anywhere: bash docs/screenshots.sh
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
cd "$repo"
work="$(mktemp -d)"
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Player -c Release -v:q --nologo >/dev/null
dotnet build src/Tool -c Release -v:q --nologo >/dev/null
hotbag="dotnet src/Tool/bin/Release/net10.0/hotbag.dll"
player="dotnet src/Player/bin/Release/net10.0/hotbag-player.dll"
$hotbag build --content content --package "$work/package" --server "$work/server" --key "$work/key.pem" >/dev/null

# The store's sign-in and the age check answer by themselves (each screen shows its answer for a second).
cat > "$work/outcomes.json" <<'JSON'
{ "store": { "login": "choose" }, "antiAddiction": { "ageCheck": 500 } }
JSON

$hotbag serve --folder "$work/server" >/dev/null 2>&1 &
server_pid=$!
sleep 2

shot() { # name data-folder frame [player options]
  local name="$1" data="$2" frame="$3"
  shift 3
  XDG_DATA_HOME="$work/$data" XDG_CONFIG_HOME="$work/config" xvfb-run -a -s "-screen 0 1280x720x24" \
    $player --package "$work/package" --fixed-step --size 1280x720 --sdk-outcomes "$work/outcomes.json" \
    --screenshot "$repo/docs/$name.png" --at-frame "$frame" "$@" >/dev/null 2>&1
  echo "docs/$name.png"
}

shot title data-title 420
# Start at frame 420, then the mouse fires at the slimes on the right as they come.
shot fight data-fight 520 --click 640,510@420 --click 880,260@470 --click 900,280@480 --click 880,420@490 \
  --click 860,440@500 --click 840,300@508 --click 820,400@514

# Release 2 has many small files the package lacks, so the update is still counting them when the picture is
# taken. It is published as releases are: signed, and built over release 1's server folder, so its version counts on.
cp -r content "$work/content-2"
mkdir -p "$work/content-2/tables/extra"
for i in $(seq 1 600); do head -c 65536 /dev/urandom > "$work/content-2/tables/extra/f$i.bin"; done
$hotbag build --content "$work/content-2" --package "$work/package-2" --server "$work/server" --key "$work/key.pem" \
  --assembly "$work/package/StreamingAssets/tovrelhot.dll" >/dev/null
shot update data-update 60
