#!/usr/bin/env bash
# Shared by ./run and ./test: makes sure the machine has what the app and the tests need.
# Installs missing Debian packages when run as root; otherwise prints the one command to run.

# Packages the desktop window needs: X client libraries for the window, fonts for Latin and CJK
# text, Xvfb for machines without a display.
FISH_APT_PACKAGES=(xvfb xauth fonts-dejavu-core fonts-droid-fallback libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
# The C compiler that builds the Lua binding's small C library (libluaglue). Optional: without it the
# binding runs its Lua wrappers, with the same results, each call from a script into native code slower.
FISH_CC_PACKAGES=(gcc libc6-dev)
FISH_NO_CC_NOTE="No C compiler (cc): the Lua binding runs its Lua wrappers instead of libluaglue, so a call from a script into native code takes some 30 to 90 ns longer, up to twice the time (install gcc libc6-dev to build it)."

fish_missing_packages() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

fish_ensure_packages() {
  local missing optional=""
  missing=$(fish_missing_packages "${FISH_APT_PACKAGES[@]}")
  command -v cc >/dev/null 2>&1 || optional="${FISH_CC_PACKAGES[*]}"
  if [ -n "$missing$optional" ] && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing system packages: $missing $optional"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    # shellcheck disable=SC2086
    apt-get install -y -qq --no-install-recommends $missing >/dev/null || return 1
    # shellcheck disable=SC2086
    [ -z "$optional" ] || apt-get install -y -qq --no-install-recommends $optional >/dev/null
    missing=""
  fi
  command -v cc >/dev/null 2>&1 || echo "$FISH_NO_CC_NOTE"
  [ -z "$missing" ] && return 0
  echo "Missing system packages: $missing"
  echo "Install them with: sudo apt-get install -y $missing"
  return 1
}

fish_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH): https://dot.net"
    return 1
  fi
}

# The app ./run runs (and tools/relaunch-bench.sh times): published for this machine, framework-dependent,
# its code compiled ahead of time (ReadyToRun), so that a start does not wait for the JIT. Sets
# FISH_APP_PUBLISH_ARGS and FISH_APP_DLL for the machine's runtime identifier (dotnet --info).
fish_app_paths() {
  local key value rid=
  while read -r key value _; do
    if [ "$key" = "RID:" ]; then rid=$value; break; fi
  done < <(dotnet --info 2>/dev/null)
  rid=${rid:-linux-x64}
  FISH_APP_PUBLISH_ARGS="-r $rid --self-contained false -p:PublishReadyToRun=true"
  FISH_APP_DLL=app/bin/Release/net10.0/$rid/publish/App.dll
}

# Waits until the DevServer started as process $2 answers on 127.0.0.1:$1; fails when it ends first.
# Then sends it one request of each kind the app's start-up makes (lobby post, resource address, HEAD
# and ranged GET of a module file), so that a freshly started server answers the app as a running one
# would, not with the cost of its own first requests.
fish_wait_devserver() {
  local port=$1 pid=$2 up=
  for _ in $(seq 1 100); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then up=1; break; fi
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.1
  done
  [ -n "$up" ] || return 1
  local req
  for req in "POST /lobby HTTP/1.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 4\r\n\r\nv=00" \
             "GET /res_url?v=warm HTTP/1.1\r\n\r\n" \
             "HEAD /res/maingame/files.dat.qd123 HTTP/1.1\r\n\r\n" \
             "GET /res/maingame/files.dat.qd123 HTTP/1.1\r\nRange: bytes=0-15\r\n\r\n"; do
    (exec 3<>"/dev/tcp/127.0.0.1/$port" && printf "${req%%HTTP/1.1*}HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close${req#*HTTP/1.1}" >&3 && timeout 5 cat <&3 >/dev/null) 2>/dev/null || true
  done
  return 0
}
