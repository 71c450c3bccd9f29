#!/usr/bin/env bash
# Builds everything and runs all tests; window tests run under a virtual screen when there is no display.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/ensure-deps.sh
gameshell_ensure_deps --tests
dotnet build GameShell.sln -nologo -v q
run() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1920x1080x24" "$@"; fi; }
# One test assembly at a time: window tests of different assemblies share the screen, and a window
# covered by another reads back undefined (often black) pixels in its screenshots.
run dotnet test GameShell.sln --no-build -nologo -v q -m:1 "$@"
