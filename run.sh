#!/usr/bin/env bash
# The main job: builds the shell and HelloGame, publishes two HelloGame versions (the second as a
# patch) into a local CDN folder (.out/cdn), serves it on loopback and runs the sample app build
# against it in a window: first loading view, manifest, "Dll" update, HelloGame. Without a display
# it runs under a virtual screen and saves a screenshot. It prints a short summary; the builds' and
# the app's whole output go to .out/run.log.
set -euo pipefail
cd "$(dirname "$0")"
shell_build=src/GameShell.App/bin/Release/net10.0
usage() {
  cat <<'TEXT'
Usage: ./run.sh [--slow] [APP OPTIONS]

Builds the shell, the gameshell tool and HelloGame (versions 1 and 2), publishes both into .out/cdn,
serves that folder on loopback with stand-ins for the SDK's services, and runs the sample app build
(.out/app) in the player build of the shell against it. Without a display it runs under Xvfb for
600 frames and saves a screenshot of the last one. It prints a summary: the phases, the versions,
where the screenshot and the log are, and the address of the dashboard of the app's start-up
reports. The whole output of the builds and the app (debug lines included) goes to .out/run.log.

The script's own options:
  --slow    serve the CDN at 4 KiB per second per answer, slow enough to watch each loading
            phase (the downloads show on a first run, or with a new --data DIR)
  --help    this text

Every other option goes to the app, such as --headless, --frames N, --data DIR, --log FILE.
TEXT
  if [ -f "$shell_build/GameShell.App.dll" ]; then
    echo
    echo "The app's options (from the last build):"
    dotnet "$shell_build/GameShell.App.dll" --help | sed -n '/^ *--/,$p'
  else
    echo "(Its options are listed here once ./run.sh has built it.)"
  fi
}
serve_rate=()
xvfb_frames=600
args=()
for arg in "$@"; do
  case "$arg" in
    --slow) serve_rate=(--rate 4096); xvfb_frames=1500 ;;
    --help|-h) usage; exit 0 ;;
    *) args+=("$arg") ;;
  esac
done
set -- ${args[@]+"${args[@]}"}
. scripts/ensure-deps.sh
gameshell_ensure_deps
mkdir -p .out
log=.out/run.log
: >"$log"
# A step's whole output goes to the log; only a failing step shows its last lines here.
step() {
  local what=$1
  shift
  echo "run.sh: $what ..."
  if ! "$@" >>"$log" 2>&1; then
    echo "run.sh: $what failed; the end of $log:" >&2
    tail -n 30 "$log" >&2
    exit 1
  fi
}
step "building the shell" dotnet build src/GameShell.App -c Release -nologo -v q
step "building HelloGame 1 and 2 and publishing them into .out/cdn" scripts/publish-sample.sh .out
gameshell=(dotnet src/GameShell.Tools/bin/Debug/net10.0/GameShell.Tools.dll)
# The shell as players get it: the player build for this machine (self-contained, ReadyToRun, the
# launcher named after the game) in .out/shell, made again only when the shell's build changed. A
# machine whose platform the shell has no window library for runs the shell's own build instead.
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
if [ -d "$shell_build/runtimes/$rid/native" ]; then
  shell_sum=$(cat "$shell_build"/*.dll | md5sum | cut -d' ' -f1)
  if [ "$(cat .out/shell.built-from 2>/dev/null)" != "$shell_sum" ] || [ ! -f .out/shell/GameShell.App.dll ]; then
    step "making the player build for $rid in .out/shell" "${gameshell[@]}" app publish --app .out/app --rid "$rid" -o .out/shell --shell "$shell_build" --timeline --no-zip
    echo "$shell_sum" >.out/shell.built-from
  fi
  player=(.out/shell/HelloGame)
else
  echo "run.sh: the shell has no window library for $rid, so no player build; running its own build"
  player=(dotnet "$shell_build/GameShell.App.dll")
fi
# Stand-in SDK services beside the CDN; their two secrets are made fresh for every run. The SDK
# is given "localhost" as its main service host, which the stand-ins refuse as an unreachable host
# would be, so its acceleration client walks the routers to the reserve host 127.0.0.1.
salt=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
routerkey=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
printf '{"reportSalt":"%s","routerSignKey":"%s","failingMainHost":"localhost","remoteConfig":{"login":{"state":"1","time":"0","notice":""}}}\n' "$salt" "$routerkey" >.out/services.json

# The CDN on a loopback port, the one of the last run when it is free (the SDK's host cache is kept
# per host and port across runs), else a free one; stopped when this script ends.
serve_log=.out/serve.log
start_serve() {
  "${gameshell[@]}" serve .out/cdn --port "$1" ${serve_rate[@]+"${serve_rate[@]}"} --services --services-settings .out/services.json >"$serve_log" 2>&1 &
  serve_pid=$!
}
port=$(cat .out/serve-port 2>/dev/null || echo 0)
start_serve "$port"
trap 'kill "$serve_pid" 2>/dev/null || true; wait "$serve_pid" 2>/dev/null || true' EXIT
cdn=""
for _ in $(seq 1 100); do
  cdn=$(sed -n 's/^serving .* on \(http:[^ ]*\)$/\1/p' "$serve_log" | head -n 1)
  [ -n "$cdn" ] && break
  if ! kill -0 "$serve_pid" 2>/dev/null; then
    [ "$port" != 0 ] || { cat "$serve_log" >&2; exit 1; }
    port=0
    start_serve 0
  fi
  sleep 0.1
done
[ -n "$cdn" ] || { echo "run.sh: the local CDN did not start; see $serve_log" >&2; exit 1; }
cdn_port=${cdn##*:}
echo "${cdn_port%/}" >.out/serve-port
echo "run.sh: local CDN $cdn${serve_rate[*]:+ at 4 KiB/s per answer} (requests: $serve_log)"
svc=${cdn%/}/kxsvc
main_svc=http://localhost:${cdn_port%/}/kxsvc
printf '{"cfgUrl":"%s/cfg","reportUrl":"%s/report","reportSalt":"%s","routerSignKey":"%s","routers":"%s/router","bgpLogUrl":"%s/bgplog"}\n' \
  "$main_svc" "$main_svc" "$salt" "$routerkey" "$svc" "$svc" >.out/app/StreamingAssets/sdk-services.json
# The shell's start-up reports go to the stand-in, which keeps them in .out/startup-reports across
# runs and draws them on its dashboard.
step "sending the start-up reports to $svc/startup/reports" "${gameshell[@]}" config set --app .out/app StartupReportUrl "$svc/startup/reports"

# The data folder lives across runs, so a second run finds the pack current and downloads nothing.
# A republished CDN whose manifest differs (the game was changed and rebuilt) starts it afresh:
# versions alone would not tell the old pack from the new build.
stamp=.out/data/.published-manifest
manifest_sum=$(md5sum .out/cdn/Android/config/ResVersionConfig.json | cut -d' ' -f1)
if [ "$(cat "$stamp" 2>/dev/null)" != "$manifest_sum" ]; then
  rm -rf .out/data
  mkdir -p .out/data
  echo "$manifest_sum" >"$stamp"
fi
app=("${player[@]}" --app .out/app --cdn "$cdn" --data .out/data)
# What the start-up reached, read from the app's lines in the log.
summary() {
  local app_log
  app_log=$(sed -n '/^run.sh: the app$/,$p' "$log")
  local fetched
  fetched=$(sed -n 's|^DownLoadFile:http[^ ]*/vfs/\([A-Za-z0-9]*_[A-Za-z]*_[0-9_]*[0-9]\)_[0-9a-f]\{32\}.*|\1|p' <<<"$app_log" | sort -u | paste -sd, - | sed 's/,/, /g')
  echo "run.sh: downloaded: ${fetched:-nothing (the packs were current)}"
  grep -E 'running from Dll pack version|Res pack version .* mounted|acceleration client ready|started offline|loading finished|^\[Error\]|^GameShell: ' <<<"$app_log" \
    | sed 's/^/run.sh:   /' || true
  echo "run.sh: $(curl -s "$svc/reports" | grep -o 'Reports received: [0-9]*' || echo 'Reports received: ?') by the stand-in reporting service ($svc/reports)"
  local starts
  starts=$("${gameshell[@]}" report .out/startup-reports 2>>"$log" | sed -n 2p || true)
  echo "run.sh: start-up dashboard: $svc/startup (${starts:-no start-up reports yet})"
  echo "run.sh: the whole log, debug lines included: $log"
}
echo "run.sh: the app" >>"$log"
code=0
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  echo "run.sh: running HelloGame${DISPLAY:+ in a window (close it to end)} ..."
  "${app[@]}" "$@" >>"$log" 2>&1 || code=$?
else
  shot=${GAMESHELL_SCREENSHOT:-.out/run.png}
  mkdir -p "$(dirname "$shot")"
  echo "run.sh: no display: running HelloGame under Xvfb for $xvfb_frames frames ..."
  xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --frames "$xvfb_frames" --screenshot "$shot" "$@" >>"$log" 2>&1 || code=$?
  [ ! -f "$shot" ] || echo "run.sh: screenshot of the last frame: $shot"
fi
summary
if [ "$code" != 0 ]; then
  echo "run.sh: the app ended with exit code $code; the end of $log:" >&2
  tail -n 15 "$log" >&2
fi
exit "$code"
