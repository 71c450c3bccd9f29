#!/usr/bin/env bash
# Builds everything and runs all test assemblies side by side, each on a virtual screen of its own;
# each assembly's output is printed whole when it ends, with its counts and time. Options go to
# every "dotnet test" (such as --filter EXPR). The last line sums them up:
# "Total: N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"
. scripts/ensure-deps.sh
gameshell_ensure_deps --tests
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The run gets a temp directory of its own, removed at its end: the build tools and wine leave
# folders of theirs in it on every run. The tests' own folders ("gameshell-*") must not be left
# there: the run fails, naming them.
mkdir "$work/tmp"
export TMPDIR="$work/tmp"
dotnet build GameShell.sln -nologo -v q
# The test projects in the solution's order; the rest of tests/ are helpers (IsTestSupport).
projects=()
while read -r project; do
  case "$project" in
    tests/*.csproj) grep -q '<IsTestSupport>true' "$project" || projects+=("$project") ;;
  esac
done < <(dotnet sln GameShell.sln list | tr '\\' '/')

# Runs "$@" on a new virtual screen of its own: windows of assemblies that run at the same time never
# cover each other (a covered window reads back undefined, often black, pixels in its screenshots).
# Xvfb picks a free display itself (-displayfd), so screens started at once cannot collide.
on_own_screen() {
  local dir=$1
  shift
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$dir/display" >"$dir/xvfb.log" 2>&1 &
  local xvfb=$! code=0
  until [ -s "$dir/display" ]; do
    if ! kill -0 "$xvfb" 2>/dev/null; then
      echo "test.sh: the virtual screen did not start:"
      cat "$dir/xvfb.log"
      return 1
    fi
    sleep 0.1
  done
  DISPLAY=":$(head -n 1 "$dir/display")" "$@" || code=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return "$code"
}

# One assembly: its output into its folder, then its exit code (written last, so it marks the end).
run_assembly() {
  local project=$1 dir=$2 code=0
  shift 2
  mkdir -p "$dir"
  on_own_screen "$dir" dotnet test "$project" --no-build -nologo -v q --logger "console;verbosity=minimal" "$@" >"$dir/output" 2>&1 || code=$?
  echo "$code" >"$dir/code"
}

passed=0 failed=0 skipped=0 broken=()
start_all=$SECONDS
declare -A name_of=()
names=()
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  names+=("$name")
  run_assembly "$project" "$work/$name" "$@" &
  name_of[$!]=$name
done
echo "test.sh: ${#names[@]} test assemblies started side by side at $(date -u +%H:%M:%S) UTC: ${names[*]}"

# Each assembly's report when it ends: its whole output, then one line with its counts and time.
report() {
  local name=$1 took=$2 dir="$work/$1" code summary f p s
  code=$(cat "$dir/code" 2>/dev/null || echo "none")
  cat "$dir/output" 2>/dev/null || true
  summary=$(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$dir/output" 2>/dev/null | tail -n 1 || true)
  if [ -n "$summary" ]; then
    read -r f p s <<<"$(echo "$summary" | tr -dc '0-9 ' | tr -s ' ')"
    passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
    echo "test.sh: $name: $p passed, $f failed, $s skipped in $((took / 60))m$((took % 60))s"
  elif [ "$code" = 0 ]; then
    echo "test.sh: $name: no test ran ($((took / 60))m$((took % 60))s)"
  else
    # An assembly that ended without its summary counts as one failure, so the total cannot read green.
    failed=$((failed + 1))
    echo "test.sh: $name: ended without a test summary (exit code $code) after $((took / 60))m$((took % 60))s"
  fi
  [ "$code" = 0 ] || broken+=("$name")
}

left=${#names[@]}
while [ "$left" -gt 0 ]; do
  pid="" waited=0
  wait -n -p pid || waited=$?
  [ "$waited" != 127 ] || break
  [ -n "$pid" ] && [ -n "${name_of[$pid]:-}" ] || continue
  report "${name_of[$pid]}" $((SECONDS - start_all))
  left=$((left - 1))
done
took=$((SECONDS - start_all))
mapfile -t leftovers < <(find "$TMPDIR" -mindepth 1 -maxdepth 1 -name 'gameshell-*' -printf '%f\n' | sort)
if [ ${#leftovers[@]} -gt 0 ]; then
  echo "test.sh: the tests left ${#leftovers[@]} folder(s) in the temp directory: ${leftovers[*]}"
  broken+=("the temp directory")
  failed=$((failed + 1))
fi
if [ ${#broken[@]} -gt 0 ]; then
  echo "test.sh: failed: ${broken[*]} ($((took / 60))m$((took % 60))s in all)"
else
  echo "test.sh: every assembly passed ($((took / 60))m$((took % 60))s in all)"
fi
echo "Total: $passed passed, $failed failed, $skipped skipped"
[ ${#broken[@]} -eq 0 ]
