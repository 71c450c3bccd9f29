#!/usr/bin/env bash
# The main job: builds the shell and runs the sample app build in a window. Without a display it
# runs under a virtual screen and saves a screenshot. Options are passed on to the app.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/ensure-deps.sh
gameshell_ensure_deps
dotnet build src/GameShell.App -nologo -v q
app=(dotnet src/GameShell.App/bin/Debug/net10.0/GameShell.App.dll --app samples/app)
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]]; then
  exec "${app[@]}" "$@"
fi
shot=${GAMESHELL_SCREENSHOT:-.out/run.png}
mkdir -p "$(dirname "$shot")"
echo "No display: running under Xvfb for 600 frames; the last frame goes to $shot"
xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --frames 600 --screenshot "$shot" "$@"
echo "Screenshot saved: $shot"
