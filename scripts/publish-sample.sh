#!/usr/bin/env bash
# Builds HelloGame in two versions and publishes them into a local CDN folder, each with the game's
# own "Res" pack (its pictures and story; version 2 replaces the files in samples/HelloGame/Res-v2):
# version 1 as full packs, version 2 as full packs plus the patches from 1. Also makes an app build
# folder that ships "Dll" version 1 in its StreamingAssets, so a first start takes the "Dll" patch
# and the whole "Res" pack. Usage: publish-sample.sh OUT (writes OUT/cdn, OUT/app, OUT/res).
# Signs with the sample's DEVELOPMENT-ONLY key.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: publish-sample.sh OUT}
key=samples/dev-keys/DEVELOPMENT-ONLY.manifest-signing.key.pem
gameshell=(dotnet src/GameShell.Tools/bin/Debug/net10.0/GameShell.Tools.dll)
dotnet build src/GameShell.Tools -nologo -v q
rm -rf "$out/cdn" "$out/app" "$out/hellogame" "$out/res"
mkdir -p "$out/res"
cp -r samples/HelloGame/Res "$out/res/1"
cp -r samples/HelloGame/Res "$out/res/2"
cp samples/HelloGame/Res-v2/* "$out/res/2/"
for v in 1 2; do
  # The informational version differs, so the two builds differ and the patch carries HelloGame.dll.
  dotnet build samples/HelloGame -nologo -v q -p:InformationalVersion="sample-$v" -o "$out/hellogame/$v"
  "${gameshell[@]}" publish "$out/cdn" --assembly "$out/hellogame/$v/HelloGame.dll" --pack "Res=$out/res/$v" --version "$v" --key "$key"
done
cp -r samples/app "$out/app"
mkdir -p "$out/app/StreamingAssets/vfs"
"${gameshell[@]}" dll-pack --assembly "$out/hellogame/1/HelloGame.dll" --version 1 -o "$out/app/StreamingAssets/vfs/Dll"
