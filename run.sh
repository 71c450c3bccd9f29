#!/usr/bin/env bash
# The main job: builds the shell and HelloGame, publishes two HelloGame versions (the second as a
# patch) into a local CDN folder (.out/cdn), serves it on loopback and runs the sample app build
# against it in a window: first loading view, manifest, "Dll" update, HelloGame. Without a display
# it runs under a virtual screen and saves a screenshot. Options are passed on to the app, except
# --slow, which serves the CDN at a slow link's rate so that each loading phase can be watched.
set -euo pipefail
cd "$(dirname "$0")"
serve_rate=()
xvfb_frames=600
args=()
for arg in "$@"; do
  if [ "$arg" = "--slow" ]; then serve_rate=(--rate 4096); xvfb_frames=1500; else args+=("$arg"); fi
done
set -- ${args[@]+"${args[@]}"}
. scripts/ensure-deps.sh
gameshell_ensure_deps
shell_build=src/GameShell.App/bin/Release/net10.0
dotnet build src/GameShell.App -c Release -nologo -v q
# The app's own help needs no CDN, window or screenshot.
if [[ " $* " == *" --help "* ]]; then
  exec dotnet "$shell_build/GameShell.App.dll" --help
fi
scripts/publish-sample.sh .out
# The shell as players get it: the player build for this machine (self-contained, ReadyToRun, the
# launcher named after the game) in .out/shell, made again only when the shell's build changed.
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
shell_sum=$(cat "$shell_build"/*.dll | md5sum | cut -d' ' -f1)
if [ "$(cat .out/shell.built-from 2>/dev/null)" != "$shell_sum" ] || [ ! -f .out/shell/GameShell.App.dll ]; then
  dotnet src/GameShell.Tools/bin/Debug/net10.0/GameShell.Tools.dll app publish --app .out/app --rid "$rid" -o .out/shell --shell "$shell_build" --no-zip
  echo "$shell_sum" >.out/shell.built-from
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
  dotnet src/GameShell.Tools/bin/Debug/net10.0/GameShell.Tools.dll serve .out/cdn --port "$1" ${serve_rate[@]+"${serve_rate[@]}"} --services --services-settings .out/services.json >"$serve_log" 2>&1 &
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
[ -n "$cdn" ] || { echo "The local CDN did not start; see $serve_log" >&2; exit 1; }
cdn_port=${cdn##*:}
echo "${cdn_port%/}" >.out/serve-port
echo "Local CDN: $cdn (requests logged to $serve_log)"
svc=${cdn%/}/kxsvc
main_svc=http://localhost:${cdn_port%/}/kxsvc
printf '{"cfgUrl":"%s/cfg","reportUrl":"%s/report","reportSalt":"%s","routerSignKey":"%s","routers":"%s/router","bgpLogUrl":"%s/bgplog"}\n' \
  "$main_svc" "$main_svc" "$salt" "$routerkey" "$svc" "$svc" >.out/app/StreamingAssets/sdk-services.json
show_reports() { echo "Stand-in reporting service: $(curl -s "$svc/reports" | grep -o 'Reports received: [0-9]*') (list: $svc/reports)"; }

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
app=(.out/shell/HelloGame --app .out/app --cdn "$cdn" --data .out/data)
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "${app[@]}" "$@"
  show_reports
  exit
fi
shot=${GAMESHELL_SCREENSHOT:-.out/run.png}
mkdir -p "$(dirname "$shot")"
echo "No display: running under Xvfb for $xvfb_frames frames; the last frame goes to $shot"
xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --frames "$xvfb_frames" --screenshot "$shot" "$@"
echo "Screenshot saved: $shot"
show_reports
