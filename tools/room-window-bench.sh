#!/usr/bin/env bash
# Times the fish room in the real window under Xvfb (software GL): a DevServer on free ports whose room
# holds N single fish from the start and keeps them topped up (a new one every server frame, no formations), then the app's fixed-step run of F frames with a
# screenshot at the end, timed as a whole process by farm-bench (cpu = user + system of the app, its GL
# threads included). The app comes from ROOT (default: this checkout), built in Release beforehand, so two
# checkouts (before and after a change) can be timed in one sitting:
#   tools/room-window-bench.sh [--root DIR] [--fish N] [--frames F] [--runs R] [--vs DIR]
# With --vs DIR the other checkout's app runs in turn with this one and the ratio this/other is printed.
# The draw calls of the last frame are logged ("Render: ... draw calls") by the apps that count them.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
root=$here fish=200 frames=600 runs=3 vs=
while [ $# -gt 0 ]; do
  case "$1" in
    --root) root="$(cd "$2" && pwd)"; shift 2 ;;
    --fish) fish="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --runs) runs="$2"; shift 2 ;;
    --vs) vs="$(cd "$2" && pwd)"; shift 2 ;;
    *) echo "usage: tools/room-window-bench.sh [--root DIR] [--fish N] [--frames F] [--runs R] [--vs DIR]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d /tmp/room-bench.XXXXXX)
server_pid= xvfb_pid=
cleanup() {
  for p in $server_pid; do kill "$p" 2>/dev/null && wait "$p" 2>/dev/null; done
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  [ -n "${KEEP:-}" ] || rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# Each checkout serves its own modules; the DevServer of this checkout serves them (its room options).
for r in "$root" ${vs:+"$vs"}; do
  [ -f "$r/app/bin/Release/net10.0/App.dll" ] || { echo "no Release build of the app in $r (dotnet build $r/app/App.csproj -c Release)" >&2; exit 1; }
  [ -d "$r/out/res" ] || (cd "$r" && bash tools/build-modules.sh > "$work/modules.txt" 2>&1)
done
# One DevServer per checkout (each serves its own modules), each app pointed at its own by a packaged net.txt.
serve() {
  local r=$1 tag=$2 http socket
  http=$(free_port) socket=$(free_port)
  dotnet "$here/tools/DevServer/bin/Release/net10.0/DevServer.dll" --port "$http" --socket-port "$socket" \
    --res "$r/out/res" --max-fish "$fish" --initial-fish "$fish" --spawn-every 1 --formation-every 0 --quiet > "$work/devserver-$tag.log" 2>&1 &
  server_pid="$server_pid $!"
  for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$http") 2>/dev/null && break; sleep 0.1; done
  mkdir -p "$work/packaged-$tag/keltoqua"
  printf '[release]\nhttp_url=http://127.0.0.1:%s/lobby\nnet_http_url=http://127.0.0.1:%s/lobby\nget_res_down_url=http://127.0.0.1:%s/res_url?\ngame_socket_url=127.0.0.1:%s\n' \
    "$http" "$http" "$http" "$socket" > "$work/packaged-$tag/keltoqua/net.txt"
}
serve "$root" a
[ -n "$vs" ] && serve "$vs" b

display=:$((100 + RANDOM % 800))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > "$work/xvfb.log" 2>&1 &
xvfb_pid=$!
sleep 1

app_command() {
  local r=$1 tag=$2
  echo "sh -c 'cd $r && rm -rf $work/data-$tag && exec env DISPLAY=$display FISH_PACKAGED=$r/content/packaged:$r/out/streaming:$work/packaged-$tag dotnet app/bin/Release/net10.0/App.dll --frames $frames --frame-time 0.0333333 --screenshot $work/$tag.png --data $work/data-$tag --log $work/$tag.log >>$work/$tag.out 2>&1'"
}

a=$(app_command "$root" a)
if [ -n "$vs" ]; then
  b=$(app_command "$vs" b)
  eval "farm-bench -n $runs --warmup 1 --timeout 3000 --vs \"$b\" -- $a"
else
  eval "farm-bench -n $runs --warmup 1 --timeout 3000 -- $a"
fi
for tag in a b; do
  [ -f "$work/$tag.log" ] || continue
  echo "$tag: $(grep -m1 "draw calls" "$work/$tag.log" || echo "no draw-call line")"
  cp "$work/$tag.png" "$here/out/room-bench-$tag.png" 2>/dev/null || true
done
