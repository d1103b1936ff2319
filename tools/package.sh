#!/usr/bin/env bash
# Builds the release packages a player downloads: a self-contained, single-file executable with ReadyToRun code
# for each platform, the levels embedded, Raylib's native library and the font (with its licence) beside it,
# and the desktop's own integration (a .desktop entry and icon on Linux, the icon in the Windows executable,
# an .app bundle on macOS). One archive per platform: element-heist-VERSION-RID.tar.gz, or .zip for Windows.
#
#   tools/package.sh [--out DIR] [--version VERSION] [RID...]
#
# RIDs default to linux-x64 win-x64 osx-x64 osx-arm64; DIR defaults to dist/; VERSION to the one the build sets.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/dist"
version=""
rids=()

while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --version) version="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package: unknown option $1" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "package: no package is made for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

if [ -z "$version" ]; then
  version="$(sed -n 's:.*<VersionPrefix>\(.*\)</VersionPrefix>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
fi

# The icons are drawn by the game's own art code, so no picture is kept in the repository.
dotnet run --project "$root/src/Desktop" -c Release -- icon "$work/icons" >/dev/null

publish() {
  local rid="$1" dest="$2"; shift 2
  dotnet publish "$root/src/Desktop/Desktop.csproj" -c Release -r "$rid" --self-contained true \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:PublishDocumentationFiles=false -p:PublishReferencesDocumentationFiles=false \
    -p:VersionPrefix="$version" -o "$dest" "$@" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "package: publishing $rid failed" >&2; exit 1; }
}

for rid in "${rids[@]}"; do
  name="element-heist-$version-$rid"
  stage="$work/$rid"
  mkdir -p "$stage"
  case "$rid" in
    linux-x64)
      dir="$stage/$name"
      publish "$rid" "$dir"
      mv "$dir/ElementHeist.Desktop" "$dir/element-heist"
      cp "$work/icons/element-heist.png" "$dir/element-heist.png"
      cp "$root/tools/packaging/linux/element-heist.desktop" "$dir/"
      install -m 755 "$root/tools/packaging/linux/install-desktop-entry.sh" "$dir/"
      cp "$root/tools/packaging/README.txt" "$dir/"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz"
      ;;
    win-x64)
      dir="$stage/$name"
      publish "$rid" "$dir" -p:ApplicationIcon="$work/icons/element-heist.ico"
      mv "$dir/ElementHeist.Desktop.exe" "$dir/element-heist.exe"
      cp "$root/tools/packaging/README.txt" "$dir/"
      rm -f "$out/$name.zip"
      (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
      echo "$out/$name.zip"
      ;;
    osx-*)
      app="$stage/$name/Element Heist.app"
      publish "$rid" "$app/Contents/MacOS"
      mv "$app/Contents/MacOS/ElementHeist.Desktop" "$app/Contents/MacOS/element-heist"
      mkdir -p "$app/Contents/Resources"
      cp "$work/icons/element-heist.icns" "$app/Contents/Resources/"
      sed "s/@VERSION@/$version/g" "$root/tools/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
      cp "$root/tools/packaging/README.txt" "$stage/$name/"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz"
      ;;
  esac
done
