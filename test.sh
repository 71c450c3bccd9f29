#!/usr/bin/env bash
# Builds everything and runs all tests, one test assembly after another, each announced with its
# start and its time; window tests run under a virtual screen when there is no display. Options
# go to every "dotnet test" (such as --filter EXPR). The last line sums them up:
# "Total: N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"
. scripts/ensure-deps.sh
gameshell_ensure_deps --tests
dotnet build GameShell.sln -nologo -v q
run() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1920x1080x24" "$@"; fi; }
# The test projects in the solution's order; the rest of tests/ are helpers (IsTestSupport).
projects=()
while read -r project; do
  case "$project" in
    tests/*.csproj) grep -q '<IsTestSupport>true' "$project" || projects+=("$project") ;;
  esac
done < <(dotnet sln GameShell.sln list | tr '\\' '/')
passed=0 failed=0 skipped=0 broken=()
start_all=$SECONDS
# One test assembly at a time: window tests of different assemblies share the screen, and a window
# covered by another reads back undefined (often black) pixels in its screenshots.
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  echo "test.sh: $name: started at $(date -u +%H:%M:%S) UTC"
  start=$SECONDS
  log=$(mktemp)
  code=0
  run dotnet test "$project" --no-build -nologo -v q "$@" 2>&1 | tee "$log" || code=$?
  summary=$(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -n 1 || true)
  rm -f "$log"
  took=$((SECONDS - start))
  if [ -n "$summary" ]; then
    read -r f p s <<<"$(echo "$summary" | tr -dc '0-9 ' | tr -s ' ')"
    passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
    echo "test.sh: $name: $p passed, $f failed, $s skipped in $((took / 60))m$((took % 60))s"
  elif [ "$code" = 0 ]; then
    echo "test.sh: $name: no test ran ($((took / 60))m$((took % 60))s)"
  else
    echo "test.sh: $name: ended without a test summary (exit code $code) after $((took / 60))m$((took % 60))s"
  fi
  [ "$code" = 0 ] || broken+=("$name")
done
took=$((SECONDS - start_all))
if [ ${#broken[@]} -gt 0 ]; then
  echo "test.sh: failed: ${broken[*]} ($((took / 60))m$((took % 60))s in all)"
  # An assembly that ended without its summary counts as one failure, so the total cannot read green.
  [ "$failed" -gt 0 ] || failed=${#broken[@]}
else
  echo "test.sh: every assembly passed ($((took / 60))m$((took % 60))s in all)"
fi
echo "Total: $passed passed, $failed failed, $skipped skipped"
[ ${#broken[@]} -eq 0 ]
