#!/usr/bin/env bash
# Makes the NuGet packages a game team uses, all of one version (Version.props), into
# artifacts/packages: GameShell.Platform, GameShell.Packs, GameShell and GameShell.Sdk (the API
# hot-update code compiles against), GameShell.Tools (the "gameshell" .NET tool, carrying the shell) and
# GameShell.Templates ("dotnet new gameshell-game"). Usage: ./pack.sh [--out DIR] writes DIR/packages
# instead, with every intermediate file below DIR/build (default DIR: artifacts).
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "pack.sh: unknown argument $1 (see ./pack.sh --help)" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)
packages=$out/packages
build=$out/build
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
common=(-c Release -nologo -v q --artifacts-path "$build")
rm -rf "$packages" "$build/shell"

echo "pack.sh: the shell the tool carries (framework-dependent, every platform's window library) ..."
dotnet publish src/GameShell.App "${common[@]}" -o "$build/shell"
for project in src/GameShell.Platform src/GameShell.Packs src/GameShell src/GameShell.Sdk templates/GameShell.Templates; do
  echo "pack.sh: $project ..."
  dotnet pack "$project" "${common[@]}" -o "$packages"
done
echo "pack.sh: src/GameShell.Tools ..."
dotnet pack src/GameShell.Tools "${common[@]}" -o "$packages" -p:GameShellShellDir="$build/shell"
echo "pack.sh: wrote $(ls "$packages" | wc -l) packages into $packages:"
ls "$packages"
