#!/usr/bin/env bash
# Builds the game's self-contained packages: each holds the game, content/ and the native raylib library of its
# platform, and starts from one executable; no .NET install is needed to play.
#   linux-x64  splashdown-VERSION-linux-x64.tar.gz  (with splashdown.desktop, splashdown.png, install-desktop-entry.sh)
#   win-x64    splashdown-VERSION-win-x64.zip       (splashdown.exe)
#   osx-arm64  splashdown-VERSION-osx-arm64.zip     (Splashdown.app; unsigned: sign it on a Mac)
# Usage: packaging/package.sh [RID...]   (default: all three; PACKAGE_OUT sets the folder, default artifacts/packages)
# Built ReadyToRun: it starts fastest of plain, ReadyToRun and trimmed (README, Packages), and keeps every type and
# member the content loader finds by reflection.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${PACKAGE_OUT:-$root/artifacts/packages}
mkdir -p "$out"
out=$(cd "$out" && pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Splashdown/Splashdown.csproj -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Fails the build when a package lacks what it must hold.
require() {
  local list=$1; shift
  for f in "$@"; do
    grep -qx -- "$f" "$list" || { echo "package.sh: $f is missing from the package" >&2; exit 1; }
  done
}

for rid in "${rids[@]}"; do
  case $rid in
    linux-x64) native=libraylib.so; exe=splashdown ;;
    win-x64) native=raylib.dll; exe=splashdown.exe ;;
    osx-arm64) native=libraylib.dylib; exe=splashdown ;;
    *) echo "package.sh: no package for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  name=splashdown-$version-$rid
  stage=$work/$rid
  app=$stage/$name
  [ "$rid" = osx-arm64 ] && app=$stage/$name/Splashdown.app/Contents/MacOS
  echo "== $name"
  # Its own build folders (artifacts/), so packaging never disturbs the debug build the tests use.
  dotnet publish src/Splashdown/Splashdown.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true --artifacts-path "$root/artifacts/build" -o "$app" -v quiet -nologo
  [ -f "$app/$native" ] || { echo "package.sh: $native was not published" >&2; exit 1; }
  rm -f "$out/$name".*
  case $rid in
    linux-x64)
      cp packaging/splashdown.desktop packaging/splashdown.png packaging/install-desktop-entry.sh "$app/"
      chmod +x "$app/splashdown" "$app/install-desktop-entry.sh"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      tar -tzf "$out/$name.tar.gz" > "$work/list"
      require "$work/list" "$name/splashdown" "$name/$native" "$name/content/scenes/GamePlay.scene.json" "$name/splashdown.desktop" "$name/splashdown.png"
      ;;
    win-x64)
      (cd "$stage" && zip -qr "$out/$name.zip" "$name")
      unzip -Z1 "$out/$name.zip" > "$work/list"
      require "$work/list" "$name/$exe" "$name/$native" "$name/content/scenes/GamePlay.scene.json"
      ;;
    osx-arm64)
      contents=$stage/$name/Splashdown.app/Contents
      sed "s|@VERSION@|$version|g" packaging/Info.plist > "$contents/Info.plist"
      chmod +x "$app/splashdown"
      (cd "$stage" && zip -qry "$out/$name.zip" "$name")
      unzip -Z1 "$out/$name.zip" > "$work/list"
      require "$work/list" "$name/Splashdown.app/Contents/Info.plist" "$name/Splashdown.app/Contents/MacOS/$exe" \
        "$name/Splashdown.app/Contents/MacOS/$native" "$name/Splashdown.app/Contents/MacOS/content/scenes/GamePlay.scene.json"
      ;;
  esac
  ls -l "$out/$name".* | awk '{ printf "%s: %.1f MB\n", $NF, $5 / 1048576 }'
done
