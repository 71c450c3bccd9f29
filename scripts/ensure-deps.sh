#!/usr/bin/env bash
# Installs the Debian packages the shell needs when they are missing (as root), or says the one
# line to run. Sourced by run.sh and test.sh (--tests), and run by StartupBench's delayed mode
# (--delayed-link).
gameshell_ensure_deps() {
  local need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
  [ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
  command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
  command -v curl >/dev/null 2>&1 || need+=(curl)
  if [ "${1:-}" = "--tests" ]; then
    command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
    # The Windows player build's start-up test runs it under wine.
    command -v wine >/dev/null 2>&1 || need+=(wine wine64)
  fi
  if [ "${1:-}" = "--delayed-link" ]; then
    # StartupBench delayed: a network namespace reached through a delayed link.
    command -v ip >/dev/null 2>&1 || need+=(iproute2)
    command -v ping >/dev/null 2>&1 || need+=(iputils-ping)
    command -v vde_switch >/dev/null 2>&1 || need+=(vde-switch)
    command -v wirefilter >/dev/null 2>&1 || need+=(vde-wirefilter)
  fi
  if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = "0" ]; then
      echo "Installing ${need[*]} ..."
      apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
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
