#!/usr/bin/env bash
# Kill test of saved progress: starts the game's save loop (the hidden save-soak command, which saves through the
# game's own store as fast as it can), kills it with SIGKILL at a random moment, then opens the saves as the game
# does and checks that they parse and hold the state of the last save the loop reported or of the one after it
# (the old or the new state, never a mix, never damage).
#
#   tools/kill-test.sh [KILLS]      (default 1000; about half a second a kill)
#
# Prints one line per hundred kills and a summary; exits 1 at the first damaged or lost save, keeping its folder.
set -euo pipefail

kills=${1:-1000}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/element-heist-kill-XXXXXX")
trap 'rm -rf "$work"' EXIT

echo "kill-test: building"
dotnet build "$root/src/Desktop" -c Release -o "$work/bin" -v quiet -nologo >/dev/null
game=(dotnet "$work/bin/ElementHeist.Desktop.dll")
data="$work/data"
mkdir -p "$data"

expected=0      # the level of the last save reported before a kill
during=0        # kills that came after at least one save of that run
for ((i = 1; i <= kills; i++)); do
  "${game[@]}" save-soak --data-dir "$data" >"$work/out" 2>&1 &
  pid=$!
  # Start-up takes a few tenths of a second; kill somewhere in the first second of saving.
  sleep "0.$(printf '%03d' $((RANDOM % 900 + 150)))"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true

  last=$(grep -o '^saved [0-9]*' "$work/out" | tail -1 | cut -d' ' -f2 || true)
  if [[ -n "$last" ]]; then
    during=$((during + 1))
  else
    last=$expected
  fi

  if ! check=$("${game[@]}" save-soak --check --data-dir "$data" 2>&1); then
    echo "kill-test: kill $i left damaged saves: $check"
    ls -la "$data"
    trap - EXIT
    echo "kill-test: kept in $work"
    exit 1
  fi

  level=${check#ok }
  if [[ "$level" != "$last" && "$level" != "$((last + 1))" ]]; then
    echo "kill-test: kill $i: the save holds level $level, but the last reported save was $last (old or new state expected)"
    trap - EXIT
    echo "kill-test: kept in $work"
    exit 1
  fi

  if compgen -G "$data/progress.json.corrupt-*" >/dev/null; then
    echo "kill-test: kill $i: a save was set aside as damaged"
    exit 1
  fi

  expected=$level
  if ((i % 100 == 0)); then
    echo "kill-test: $i kills, $during during saving, 0 damaged, level $level"
  fi
done

echo "kill-test: $kills kills ($during during saving), 0 damaged or lost saves, last level $expected"
