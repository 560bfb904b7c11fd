#!/usr/bin/env bash
# Writes PNGs of the demo's main screens (540 × 960 and, for the desktop layout, 1600 × 900) into docs/screens/, or into the directory given.
# Runs the app against its sample node in a real window; without a display it starts Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screens}"
mkdir -p "$out"
xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
    for n in $(seq 90 120); do
        if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
            Xvfb ":$n" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
            xvfb_pid=$!
            export DISPLAY=":$n"
            break
        fi
    done
    sleep 1
fi
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT
# Keep the pointer off the window so no button shows its hover shade.
if command -v xdotool >/dev/null; then xdotool mousemove 1919 1199 || true; fi
dotnet run -c Release --project bench/Vitrine.Bench -- screens "$out"
# Small files for the repository: a 256-colour palette is plenty for these screens.
if command -v convert >/dev/null; then
    for f in "$out"/*.png; do convert "$f" -strip -dither None -colors 255 "PNG8:$f"; done
fi
