#!/usr/bin/env bash
# Times a relaunch with nothing changed, the way ./run starts it: each run starts a fresh DevServer on
# free ports (the local lobby, resources and game server, as ./run does), runs the app under Xvfb for a
# few frames and reads its two measured log lines:
#   "UIStartUp: version check and resource check done in N ms, M ms after the process started"
#   "AppMain: first game frame drawn M ms after the process started"
# One run first installs the modules into a fresh data folder (not counted); then R relaunches are
# counted and the median, minimum and maximum of each figure printed.
#   tools/relaunch-bench.sh [--app DLL] [--runs R] [--frames F] [--keep]
# --app: the app to run (default: the one ./run builds); --keep: keep the work folder (logs) and print it.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
. "$here/tools/setup.sh"
app="" runs=9 frames=45 keep=
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "usage: tools/relaunch-bench.sh [--app DLL] [--runs R] [--frames F] [--keep]" >&2; exit 2 ;;
  esac
done
app=${app:-$here/$FISH_APP_DLL}
server=$here/tools/DevServer/bin/Release/net10.0/DevServer.dll
[ -f "$app" ] || { echo "no app at $app (./run builds it)" >&2; exit 1; }
[ -f "$server" ] || { echo "no DevServer build (./run builds it)" >&2; exit 1; }
[ -d "$here/out/res" ] || { echo "no packed modules in out/res (./run packs them)" >&2; exit 1; }

work=$(mktemp -d /tmp/relaunch-bench.XXXXXX)
server_pid= xvfb_pid=
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  if [ -n "$keep" ]; then echo "logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
http=$(free_port) socket=$(free_port)
mkdir -p "$work/packaged/keltoqua"
printf '[release]\nhttp_url=http://127.0.0.1:%s/lobby\nnet_http_url=http://127.0.0.1:%s/lobby\nget_res_down_url=http://127.0.0.1:%s/res_url?\ngame_socket_url=127.0.0.1:%s\n' \
  "$http" "$http" "$http" "$socket" > "$work/packaged/keltoqua/net.txt"

display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > "$work/xvfb.log" 2>&1 &
xvfb_pid=$!
sleep 1

one_run() { # $1: tag, $2: frames
  dotnet "$server" --port "$http" --socket-port "$socket" --res "$here/out/res" --quiet > "$work/devserver-$1.log" 2>&1 &
  server_pid=$!
  fish_wait_devserver "$http" "$server_pid" || { cat "$work/devserver-$1.log"; exit 1; }
  (cd "$here" && env DISPLAY="$display" FISH_PACKAGED="$here/content/packaged:$here/out/streaming:$work/packaged" \
    dotnet "$app" --frames "$2" --screenshot "$work/$1.png" --data "$work/data" --log "$work/$1.log" > "$work/$1.out" 2>&1) || true
  kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null || true
  server_pid=
}

one_run install 300
checks=() firsts=() since=()
for i in $(seq 1 "$runs"); do
  one_run "run$i" "$frames"
  line=$(grep -m1 "version check and resource check done in" "$work/run$i.log" || true)
  frame=$(grep -m1 "first game frame drawn" "$work/run$i.log" || true)
  [ -n "$line" ] && [ -n "$frame" ] || { echo "run $i: no measured lines (see $work/run$i.log)"; keep=1; continue; }
  checks+=("$(echo "$line" | sed -E 's/.*done in ([0-9]+) ms.*/\1/')")
  since+=("$(echo "$line" | sed -E 's/.*, ([0-9]+) ms after the process started.*/\1/')")
  firsts+=("$(echo "$frame" | sed -E 's/.*drawn ([0-9]+) ms after.*/\1/')")
done
stats() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {if (NR==0) {print "-"; exit} m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "median %d ms (min %d, max %d, %d runs)\n", m, a[1], a[NR], NR}'; }
echo "app: $app"
echo "version check + resource check:          $(stats "${checks[@]}")"
echo "  ... ended after the process started:    $(stats "${since[@]}")"
echo "first game frame after the process started: $(stats "${firsts[@]}")"
