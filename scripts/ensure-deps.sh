#!/usr/bin/env bash
# Installs the Debian packages the shell needs when they are missing (as root), or says the one
# line to run. Sourced by run.sh and test.sh (--tests), and run by StartupBench's delayed mode
# (--delayed-link). Before installing it says in one line what and why; while another apt or
# dpkg holds the package lock it waits, and says so.
gameshell_ensure_deps() {
  local need=() why=()
  gameshell_want() { need+=("${@:2}"); why+=("$1"); }
  command -v xvfb-run >/dev/null 2>&1 || gameshell_want "xvfb xauth: a virtual screen for the window" xvfb xauth
  [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || gameshell_want "fonts-dejavu-core: Latin text" fonts-dejavu-core
  [ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || gameshell_want "fonts-droid-fallback: Chinese text" fonts-droid-fallback
  command -v fc-match >/dev/null 2>&1 || gameshell_want "fontconfig: to find the fonts" fontconfig
  command -v curl >/dev/null 2>&1 || gameshell_want "curl: to ask the local services" curl
  if [ "${1:-}" = "--tests" ]; then
    command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || gameshell_want "nginx: the test that serves the CDN folder with another web server" nginx
    command -v chromium >/dev/null 2>&1 || gameshell_want "chromium: the picture tests of the release report page and the start-up dashboard" chromium
    command -v wine >/dev/null 2>&1 || gameshell_want "wine wine64: the Windows player build's start-up test, about 650 MB" wine wine64
  fi
  if [ "${1:-}" = "--delayed-link" ]; then
    command -v ip >/dev/null 2>&1 || gameshell_want "iproute2: the network namespace" iproute2
    command -v ping >/dev/null 2>&1 || gameshell_want "iputils-ping: to measure the link" iputils-ping
    command -v vde_switch >/dev/null 2>&1 || gameshell_want "vde-switch: the delayed link" vde-switch
    command -v wirefilter >/dev/null 2>&1 || gameshell_want "vde-wirefilter: the link's delay" vde-wirefilter
  fi
  if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = "0" ]; then
      local list="" w
      for w in "${why[@]}"; do list+="${list:+; }$w"; done
      echo "Installing through apt-get: $list ..."
      gameshell_apt update -qq && DEBIAN_FRONTEND=noninteractive gameshell_apt install -y -qq --no-install-recommends "${need[@]}" >/dev/null
    else
      echo "Missing packages. Run: sudo apt-get install -y ${need[*]}" >&2
      return 1
    fi
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is missing: install it (https://dot.net), then run this again." >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
}

# apt-get, run again while another apt or dpkg holds its lock (up to half an hour), with one line
# saying it waits; any other failure ends it with apt's own message.
gameshell_apt() {
  local err waited=0
  err=$(mktemp)
  while ! apt-get "$@" 2>"$err"; do
    if ! grep -q 'Could not get lock\|Unable to acquire the dpkg frontend lock\|Unable to lock' "$err" || [ "$waited" -ge 1800 ]; then
      cat "$err" >&2
      rm -f "$err"
      return 1
    fi
    [ "$waited" -gt 0 ] || echo "Waiting for another apt-get or dpkg to finish (it holds the package lock) ..."
    sleep 5
    waited=$((waited + 5))
  done
  cat "$err" >&2
  rm -f "$err"
}
