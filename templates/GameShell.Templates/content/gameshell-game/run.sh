#!/usr/bin/env bash
# Builds GameShellGame, embeds it as the app build's "Dll" pack (app/StreamingAssets/vfs/Dll) and
# publishes it as version 1 of that pack into a local CDN folder (.out/cdn),
# serves that folder on loopback and runs the shell on the app build in app/ against it. Options go to
# the shell: --headless, --frames N, --log FILE, --screenshot FILE (see "dotnet gameshell app run
# --shell-help"). Without a display it runs under Xvfb for 600 frames and saves a screenshot.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet tool restore >/dev/null
gameshell=(dotnet gameshell)

# The game's own signing key pair, made on first use; its public key goes into the app build's
# AppConfig. .keys/ is in .gitignore: the private key stays on this machine.
key=.keys/manifest-signing.key.pem
if [ ! -f "$key" ]; then
  "${gameshell[@]}" keygen -o .keys --app app
fi

dotnet build src/GameShellGame -c Release -nologo -v q -o .out/build
# The app build carries the "Dll" pack that is published, so a first start without any network still
# reaches the game: after AppConfig's OfflineStartAfterSeconds (10) without a manifest, the shell
# starts from this pack.
mkdir -p app/StreamingAssets/vfs
"${gameshell[@]}" dll-pack --assembly .out/build/GameShellGame.dll --version 1 -o app/StreamingAssets/vfs/Dll
rm -rf .out/cdn
"${gameshell[@]}" publish .out/cdn --assembly .out/build/GameShellGame.dll --version 1 --key "$key"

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

# Every run publishes version 1 afresh, so a changed build starts from fresh data: the version
# alone would not tell the old pack from the new one.
stamp=.out/data/.published-manifest
manifest_sum=$(md5sum .out/cdn/Android/config/ResVersionConfig.json | cut -d' ' -f1)
if [ "$(cat "$stamp" 2>/dev/null)" != "$manifest_sum" ]; then
  rm -rf .out/data
  mkdir -p .out/data
  echo "$manifest_sum" >"$stamp"
fi

shell=("${gameshell[@]}" app run --app app --cdn "$cdn" --data .out/data)
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  "${shell[@]}" "$@"
  exit
fi
command -v xvfb-run >/dev/null || { echo "No display and no xvfb-run: install xvfb, or run with --headless." >&2; exit 1; }
echo "No display: running under Xvfb for 600 frames; the last frame goes to .out/run.png"
xvfb-run -a -s "-screen 0 1920x1080x24" "${shell[@]}" --frames 600 --screenshot .out/run.png "$@"
