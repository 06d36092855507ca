#!/usr/bin/env bash
# Shared by ./run and ./test: makes sure the machine has what the app and the tests need.
# Installs missing Debian packages when run as root; otherwise prints the one command to run.

# Packages the desktop window needs (X client libraries for the window, fonts for Latin and CJK
# text, Xvfb for machines without a display), and the C compiler of the Lua binding's entry points.
FISH_APT_PACKAGES=(xvfb xauth fonts-dejavu-core fonts-droid-fallback libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 gcc libc6-dev)

fish_missing_packages() {
  local missing=()
  for p in "${FISH_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

fish_ensure_packages() {
  local missing
  missing=$(fish_missing_packages)
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing system packages: $missing"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    # shellcheck disable=SC2086
    apt-get install -y -qq --no-install-recommends $missing >/dev/null
  else
    echo "Missing system packages: $missing"
    echo "Install them with: sudo apt-get install -y $missing"
    return 1
  fi
}

fish_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH): https://dot.net"
    return 1
  fi
}
