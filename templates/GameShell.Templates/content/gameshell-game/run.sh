#!/usr/bin/env bash
# Serves the local CDN folder .out/cdn on loopback and runs the shell on the app build in app/
# against it. The first run releases version 1 into it (./release.sh: build, publish, embed the
# "Dll" pack in app/StreamingAssets); later versions come from ./release.sh, and the next run
# downloads them. Options go to the shell: --headless, --frames N, --log FILE, --screenshot FILE
# (see "dotnet gameshell app run --shell-help"). Without a display it runs under Xvfb for 600
# frames and saves a screenshot.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet tool restore >/dev/null
gameshell=(dotnet gameshell)

# A new CDN folder gets the first version once. Its data folder starts afresh with it: versions
# an older folder's releases left there would be above the new ones, and devices never go down.
if [ ! -f .out/cdn/Android/config/ResVersionConfig.json ]; then
  ./release.sh
  rm -rf .out/data
fi

# The CDN on a free loopback port; stopped when this script ends.
mkdir -p .out
serve_log=.out/serve.log
"${gameshell[@]}" serve .out/cdn >"$serve_log" 2>&1 &
serve_pid=$!
trap 'kill "$serve_pid" 2>/dev/null || true; wait "$serve_pid" 2>/dev/null || true' EXIT
cdn=""
for _ in $(seq 1 200); do
  cdn=$(sed -n 's/^serving .* on \(http:[^ ]*\)$/\1/p' "$serve_log" | head -n 1)
  [ -n "$cdn" ] && break
  kill -0 "$serve_pid" 2>/dev/null || { cat "$serve_log" >&2; exit 1; }
  sleep 0.1
done
[ -n "$cdn" ] || { echo "The local CDN did not start; see $serve_log" >&2; exit 1; }
echo "Local CDN: $cdn (requests logged to $serve_log)"

shell=("${gameshell[@]}" app run --app app --cdn "$cdn" --data .out/data)
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "${shell[@]}" "$@"
  exit
fi
command -v xvfb-run >/dev/null || { echo "No display and no xvfb-run: install xvfb, or run with --headless." >&2; exit 1; }
echo "No display: running under Xvfb for 600 frames; the last frame goes to .out/run.png"
xvfb-run -a -s "-screen 0 1920x1080x24" "${shell[@]}" --frames 600 --screenshot .out/run.png "$@"
