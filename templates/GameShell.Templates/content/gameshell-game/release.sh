#!/usr/bin/env bash
# Releases the next version of GameShellGame into the local CDN folder .out/cdn: builds
# src/GameShellGame, publishes its "Dll" pack with the patches from the versions before, signs the
# manifest with the game's own key and embeds the pack in app/StreamingAssets, so the app build
# (and every player build made from it) starts at this version without network. Options go to
# "dotnet gameshell release" (such as --version N, or --pack Res=DIR for a resource pack; see its --help).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet tool restore >/dev/null

# The game's own signing key pair, made on first use; its public key goes into the app build's
# AppConfig. .keys/ is in .gitignore: the private key stays on this machine.
key=.keys/manifest-signing.key.pem
if [ ! -f "$key" ]; then
  dotnet gameshell keygen -o .keys --app app
fi
dotnet gameshell release .out/cdn --project src/GameShellGame --key "$key" --embed app "$@"
