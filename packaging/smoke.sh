#!/usr/bin/env bash
# The Linux package as a player gets it: built, unpacked into an empty folder and started from there, with no
# SDK and no repository behind it, so a file the package lacks fails the run. It plays a level headless with the
# fair bot, then draws the main menu in a window under Xvfb and checks the screenshot was written.
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
PACKAGE_OUT="$tmp/packages" bash packaging/package.sh linux-x64
mkdir "$tmp/unpacked" "$tmp/data" "$tmp/cwd"
tar -C "$tmp/unpacked" -xzf "$tmp"/packages/splashdown-*-linux-x64.tar.gz
game=$(echo "$tmp"/unpacked/splashdown-*-linux-x64/splashdown)
# Consent given and the first-visit screens seen, so the runs reach the menu and the level at once.
echo '{"Strings":{"Tutorial":"false","MainMenu":"false"},"Ints":{"ConsentStatus":1}}' > "$tmp/data/preferences.json"
cd "$tmp/cwd"
# No .NET from this machine: the package carries its own runtime.
run() { env -u DOTNET_ROOT PATH=/usr/bin:/bin "$game" "$@"; }

run --version
run --headless --bot 1 --scene GamePlay --level 1 --frames 1800 --data-dir "$tmp/data" > "$tmp/bot.log" 2>&1 \
  || { cat "$tmp/bot.log"; echo "smoke: the packaged game's bot level failed" >&2; exit 1; }
# A file the package lacks shows as an error line or a scene that never loaded, not always as an exit code.
check() {
  local log=$1; shift
  for want in "$@"; do
    grep -qF -- "$want" "$log" || { cat "$log"; echo "smoke: '$want' is not in the packaged game's log" >&2; exit 1; }
  done
  if grep -q '^\[error\]' "$log"; then cat "$log"; echo "smoke: the packaged game logged errors" >&2; exit 1; fi
}
check "$tmp/bot.log" "Bot on (seed 1" "Scene GamePlay loaded"
xvfb-run -a -s "-screen 0 1280x720x24" env -u DOTNET_ROOT PATH=/usr/bin:/bin "$game" \
  --scene MainMenu --frames 60 --screenshot "$tmp/menu.png" --data-dir "$tmp/data" > "$tmp/window.log" 2>&1 \
  || { cat "$tmp/window.log"; echo "smoke: the packaged game's window failed" >&2; exit 1; }
check "$tmp/window.log" "Scene MainMenu loaded" "First frame drawn"
[ -s "$tmp/menu.png" ] || { echo "smoke: no screenshot from the packaged game" >&2; exit 1; }
echo "smoke: the unpacked Linux package played a level with the bot and drew the main menu ($(stat -c %s "$tmp/menu.png") byte screenshot)"
