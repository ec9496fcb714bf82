#!/usr/bin/env bash
# The online race in two real windows: the reference server on loopback, two game processes under Xvfb signed in
# as two new players, both in the lobby's first room, the host starts, and each game's screenshots must show the
# other player's bike (judged by its paint: the host's bike magenta, the guest's violet, hues the circuit and the
# HUD do not use). The host stays on the grid; the guest sees the host beside it as the race starts, then rides
# past on the start straight, so the host sees the guest ahead.
# usage: .ci/online-window.sh [OUTPUT_DIR]   (built Release first; needs xvfb-run and the server's npm packages)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}
mkdir -p "$out"
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "${KEEP_WORK:-}" ] || rm -rf "$work"
}
trap cleanup EXIT

# The server on a free port; its first line says which.
(cd server && exec node server.js --host 127.0.0.1 --port 0 --db :memory: --start-delay 3000) >"$work/server.log" 2>&1 &
pids+=($!)
port=""
for _ in $(seq 1 100); do
  port=$(awk '/^listening /{print $3; exit}' "$work/server.log")
  [ -n "$port" ] && break
  sleep 0.1
done
[ -n "$port" ] || { echo "online window check: the server did not start"; cat "$work/server.log"; exit 1; }

game() { dotnet run -c Release --no-build --project src/Desktop -- "$@"; }

# A player's data folder: made by a first headless start, then pointed at the server and painted.
player() {
  local name=$1 red=$2 green=$3 blue=$4
  local data="$work/$name"
  game --headless --scene Garage --frames 10 --data-dir "$data" >/dev/null 2>&1
  python3 - "$data" "$port" "$red" "$green" "$blue" <<'PY'
import json, sys
data, port, r, g, b = sys.argv[1:]
with open(data + "/settings.json") as f:
    s = json.load(f)
s["MultiplayerServerPort"] = port
with open(data + "/settings.json", "w") as f:
    json.dump(s, f, indent=2)
with open(data + "/prefs.json") as f:
    p = json.load(f)
for key, v in (("Red0", r), ("Green0", g), ("Blue0", b)):
    p["values"][key] = ["f", v]
with open(data + "/prefs.json", "w") as f:
    json.dump(p, f, indent=2)
PY
}
player host 1 0 1
player guest 0.3 0 1

sign_in() {
  cat <<SCRIPT
1.0  click Join Button
1.1  wait Login Panel 30
2.5  click Register Button
3.0  type "Register Email" $1@window.example
3.0  type "Register Password" windowpass
3.0  type "Register Confirm" windowpass
3.2  click Create Button
5.0  type "Login Email" $1@window.example
5.0  type "Login Password" windowpass
5.2  click Login Button
5.3  wait Room Row 1 30
SCRIPT
}
{
  sign_in host
  cat <<'SCRIPT'
6.0  click Room Row 1
6.1  wait Ready Button 30
6.5  click Ready Button
6.6  wait Kick 2 120
# START is enabled once the guest is ready too; a click before that does nothing.
SCRIPT
  for t in $(seq 7.0 0.25 10.0); do echo "$t click Start Button"; done
  cat <<'SCRIPT'
10.1 wait Race Timer 60
# The race starts about 3 s after the circuit shows; the guest, beside the host on the grid, rides past while the
# host stands.
SCRIPT
  for t in $(seq 10.6 0.5 18.6); do echo "$t press F12"; done
  cat <<'SCRIPT'
19.5 quit
SCRIPT
} >"$work/host.txt"
{
  sign_in guest
  cat <<'SCRIPT'
# Joins after the host, who is then the room's host.
10.0 click Room Row 1
10.1 wait Ready Button 30
11.0 click Ready Button
11.1 wait Race Timer 60
# Beside the host on the grid, then riding past on the start straight (and coasting on while the host looks).
12.1 press F12
13.1 press F12
13.7 keydown W
14.6 press F12
15.7 keyup W
25.0 quit
SCRIPT
} >"$work/guest.txt"

run() {
  local name=$1
  shift
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Desktop -- \
    --scene Multiplayer --data-dir "$work/$name" --input-script "$work/$name.txt" "$@" >"$work/$name.out" 2>&1
}
status=0
run host & host_pid=$!
pids+=($host_pid)
sleep 3
run guest & guest_pid=$!
pids+=($guest_pid)
wait "$host_pid" || { echo "online window check: the host's game failed"; tail -20 "$work/host/Player.log"; status=1; }
wait "$guest_pid" || { echo "online window check: the guest's game failed"; tail -20 "$work/guest/Player.log"; status=1; }
for name in host guest; do
  mkdir -p "$out/$name"
  cp "$work/$name"/screenshots/*.png "$out/$name/" 2>/dev/null || true
  cp "$work/$name/Player.log" "$out/$name/" 2>/dev/null || true
done
[ "$status" -eq 0 ] || exit "$status"
shopt -s nullglob
host_shots=("$out"/host/*.png)
guest_shots=("$out"/guest/*.png)
((${#host_shots[@]} && ${#guest_shots[@]})) || { echo "online window check: screenshots missing"; exit 1; }
# The host's view must show the guest's violet bike; the guest's view the host's magenta one.
python3 .ci/judge_online.py 245 280 40 "${host_shots[@]}"
python3 .ci/judge_online.py 285 330 40 "${guest_shots[@]}"
echo "online window check: each game shows the other's bike (screenshots in $out)"
