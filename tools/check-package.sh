#!/usr/bin/env bash
# Plays an unpacked Linux package the way a player's machine would: with no .NET SDK on the path.
# It names its build, verifies every level headless, and draws a few frames of the first level under Xvfb.
#
#   tools/check-package.sh UNPACKED_DIR
set -euo pipefail
dir="$(cd "${1:?usage: tools/check-package.sh UNPACKED_DIR}" && pwd)"
exe="$dir/element-heist"
[ -x "$exe" ] || { echo "check-package: no executable at $exe" >&2; exit 1; }
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT

# A path of the system's own commands with dotnet left out, so nothing can fall back on the SDK.
mkdir "$scratch/bin"
for d in /usr/local/bin /usr/bin /bin; do
  [ -d "$d" ] || continue
  for f in "$d"/*; do
    name="$(basename "$f")"
    [ "$name" = dotnet ] && continue
    [ -e "$scratch/bin/$name" ] || ln -s "$f" "$scratch/bin/$name"
  done
done
run() { env -i HOME="$scratch/home" PATH="$scratch/bin" DOTNET_ROOT="$scratch/none" "$@"; }
mkdir "$scratch/home"
if run sh -c 'command -v dotnet' >/dev/null; then
  echo "check-package: dotnet is still on the path" >&2
  exit 1
fi

run "$exe" --version
run "$exe" verify --data-dir "$scratch/data" | tail -n 1
if command -v xvfb-run >/dev/null 2>&1; then
  run xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" --data-dir "$scratch/data" --scene 0 --frames 30 \
    --screenshot "$scratch/shot.png" >"$scratch/play.log" 2>&1 || { cat "$scratch/play.log" >&2; exit 1; }
  size="$(stat -c %s "$scratch/shot.png" 2>/dev/null || echo 0)"
  [ "$size" -gt 10000 ] || { echo "check-package: the screenshot is missing or blank ($size bytes)" >&2; exit 1; }
  echo "check-package: 30 frames of scene 0 drawn, screenshot $size bytes"
else
  echo "check-package: no xvfb-run, the window was not tried"
fi
