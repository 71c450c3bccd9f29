#!/usr/bin/env bash
# Builds GameShellGame and runs its tests.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet test tests/GameShellGame.Tests -nologo -v q
