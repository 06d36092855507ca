#!/usr/bin/env bash
# Times a relaunch with nothing changed, the way ./run starts it: each run starts a fresh DevServer on
# free ports (the local lobby, resources and game server, as ./run does), runs the app under Xvfb for a
# few frames and reads its two measured log lines:
#   "UIStartUp: version check and resource check done in N ms, M ms after the process started"
#   "AppMain: first game frame drawn M ms after the process started"
# One run first installs the modules into a fresh data folder (not counted); then R relaunches are
# counted and the median, minimum and maximum of each figure printed.
#   tools/relaunch-bench.sh [--app DLL] [--vs DLL] [--vs-cold-server] [--runs R] [--frames F] [--stages] [--keep]
# --app: the app to run (default: the one ./run builds). --vs: a second app (another checkout's build), run in
# turn with the first, each with its own data folder; --vs-cold-server: the second app's DevServer gets no
# warm-up requests (as ./run started it before it sent them). --stages: the apps stamp their log lines
# (FISH_LOG_TIMES=1, which costs a few ms at start) and the median time of each start-up stage is printed
# (a build that does not stamp its lines shows none). --keep: keep the work folder (logs).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
. "$here/tools/setup.sh"
app="" vs="" vs_cold= runs=9 frames=45 keep= stages=
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; shift 2 ;;
    --vs) vs="$(cd "$(dirname "$2")" && pwd)/$(basename "$2")"; shift 2 ;;
    --vs-cold-server) vs_cold=1; shift ;;
    --runs) runs="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --stages) stages=1; shift ;;
    --keep) keep=1; shift ;;
    *) echo "usage: tools/relaunch-bench.sh [--app DLL] [--vs DLL] [--vs-cold-server] [--runs R] [--frames F] [--stages] [--keep]" >&2; exit 2 ;;
  esac
done
fish_app_paths
app=${app:-$here/$FISH_APP_DLL}
server=$here/tools/DevServer/bin/Release/net10.0/DevServer.dll
[ -f "$app" ] || { echo "no app at $app (./run builds it)" >&2; exit 1; }
[ -z "$vs" ] || [ -f "$vs" ] || { echo "no app at $vs" >&2; exit 1; }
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

one_run() { # $1: tag, $2: frames, $3: app, $4: data folder, $5: 1 for a cold DevServer
  dotnet "$server" --port "$http" --socket-port "$socket" --res "$here/out/res" --quiet > "$work/devserver-$1.log" 2>&1 &
  server_pid=$!
  if [ "${5:-}" = 1 ]; then
    for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$http") 2>/dev/null && break; sleep 0.1; done
  else
    fish_wait_devserver "$http" "$server_pid" || { cat "$work/devserver-$1.log"; exit 1; }
  fi
  (cd "$here" && env DISPLAY="$display" ${stages:+FISH_LOG_TIMES=1} FISH_PACKAGED="$here/content/packaged:$here/out/streaming:$work/packaged" \
    dotnet "$3" --frames "$2" --screenshot "$work/$1.png" --data "$4" --log "$work/$1.log" > "$work/$1.out" 2>&1) || true
  kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null || true
  server_pid=
}

stats() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {if (NR==0) {print "-"; exit} m=(NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2; printf "median %d ms (min %d, max %d, %d runs)\n", m, a[1], a[NR], NR}'; }
median() { [ $# -gt 0 ] || { echo -; return; }; printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {if (NR==0) {print "-"; exit} printf "%d", (NR%2)?a[(NR+1)/2]:(a[NR/2]+a[NR/2+1])/2}'; }
declare -A checks firsts since stamps
# The start-up stages as the log names them: a label, then the start of the line's text.
stage_names=("log open" "window open" "root object" "native layer ready" "start-up screens" "checks done" "screens done" "main script" "first game frame")
stage_lines=("Fish starting" "Window open" "AppMain InitEnvironMent" "AppMain.StartGame" "UIStartUp: start-up screens made" \
             "UIStartUp: version check and resource check done" "UIStartUp: start-up screens done" "AppMain StartUpLua" "AppMain: first game frame drawn")
read_run() { # $1: tag, $2: key
  local line frame i stamp
  line=$(grep -m1 "version check and resource check done in" "$work/$1.log" || true)
  frame=$(grep -m1 "first game frame drawn" "$work/$1.log" || true)
  [ -n "$line" ] && [ -n "$frame" ] || { echo "$1: no measured lines (see $work/$1.log)"; keep=1; return; }
  checks[$2]+=" $(echo "$line" | sed -E 's/.*done in ([0-9]+) ms.*/\1/')"
  since[$2]+=" $(echo "$line" | sed -E 's/.*, ([0-9]+) ms after the process started.*/\1/')"
  firsts[$2]+=" $(echo "$frame" | sed -E 's/.*drawn ([0-9]+) ms after.*/\1/')"
  [ -n "$stages" ] || return 0
  for i in "${!stage_lines[@]}"; do
    stamp=$(grep -m1 -F "] ${stage_lines[$i]}" "$work/$1.log" | sed -nE 's/^\[\+([0-9]+)(\.[0-9]+)? ms f([0-9]+)\].*/\1 \3/p' || true)
    [ -z "$stamp" ] || stamps[$2,$i]+=" ${stamp% *}" stamps[$2,$i,f]+=" ${stamp#* }"
  done
}

one_run install-a 300 "$app" "$work/data-a"
[ -z "$vs" ] || one_run install-b 300 "$vs" "$work/data-b" "$vs_cold"
for i in $(seq 1 "$runs"); do
  one_run "a$i" "$frames" "$app" "$work/data-a"
  read_run "a$i" a
  if [ -n "$vs" ]; then
    one_run "b$i" "$frames" "$vs" "$work/data-b" "$vs_cold"
    read_run "b$i" b
  fi
done
for key in a ${vs:+b}; do
  # shellcheck disable=SC2086
  {
    if [ "$key" = a ]; then echo "app: $app"; else echo "vs: $vs${vs_cold:+ (cold DevServer)}"; fi
    echo "  version check + resource check:            $(stats ${checks[$key]:-})"
    echo "    ... ended after the process started:     $(stats ${since[$key]:-})"
    echo "  first game frame after the process started: $(stats ${firsts[$key]:-})"
    if [ -n "$stages" ]; then
      echo "  stages (ms after the process started, median; frame):"
      for i in "${!stage_names[@]}"; do
        printf '    %-20s %s\n' "${stage_names[$i]}" "$(median ${stamps[$key,$i]:-}) $(median ${stamps[$key,$i,f]:-} | sed 's/^/f/')"
      done
    fi
  }
done
