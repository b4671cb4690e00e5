#!/usr/bin/env bash
# Every screen of the game at 540 x 960 and 1280 x 800, then one labelled contact sheet of them all.
#   tools/screens/contact-sheet.sh [OUT_DIR]     (default: /tmp/estate-screens; the sheet is OUT_DIR/contact-sheet.png)
# Starts its own Xvfb and stops it (by its pid) on the way out.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:-/tmp/estate-screens}")"
shots="$out/shots"
rm -rf "$shots"
mkdir -p "$shots"

command -v Xvfb >/dev/null || { echo "contact-sheet: Xvfb is needed (apt-get install -y xvfb)" >&2; exit 2; }
display=":$(( 170 + RANDOM % 300 ))"
# -noreset: the server would reset whenever its last client leaves, and the next window could land in the reset.
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true' EXIT
for _ in $(seq 50); do
  [ -e "/tmp/.X11-unix/X${display#:}" ] && break
  sleep 0.1
done
export DISPLAY="$display"

dotnet build bench/EstateStreet.Benchmarks -c Release -v q -nologo >/dev/null
bench=(dotnet bench/EstateStreet.Benchmarks/bin/Release/net10.0/EstateStreet.Benchmarks.dll)
for size in 540x960 1280x800; do
  "${bench[@]}" screen-shots "$shots" "$size" 1
  "${bench[@]}" screen-shots "$shots" "$size" 5
  "${bench[@]}" screen-shots "$shots" "$size" 15 all
  "${bench[@]}" screen-shots "$shots" "$size" 40
done
"${bench[@]}" contact-sheet "$shots" "$out/contact-sheet.png"
