#!/usr/bin/env bash
# Runs the desktop demo: builds the native stand-in, the content and the Player, then opens the
# window. Without a display a virtual one is started. Extra arguments go to the Player
# (for example: ./run.sh --frames 120 --screenshot shot.png, or ./run.sh --headless --frames 60),
# which runs in the folder run.sh was started from, so relative paths are read from there.
set -euo pipefail
CALLER_DIR="$PWD"
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

require_dotnet
build_native
headless=0 frames=0 help=0
for a in "$@"; do
    case "$a" in
        --headless) headless=1 ;;
        --frames) frames=1 ;;
        --help | -h) help=1 ;;
    esac
done
[ $headless -eq 1 ] || [ $help -eq 1 ] || ensure_display
log "building the Player"
publish_precompiled src/Player "$ROOT/build/player"
# The content tool's lines are progress too: standard output is the Player's alone.
[ $help -eq 1 ] || build_content >&2
if [ -n "${XVFB_PID:-}" ] && [ $frames -eq 0 ]; then
    # Nothing shows a virtual display, and without --frames the Player runs until it is stopped.
    log "the window is on the virtual display $DISPLAY, which no screen shows; it runs until stopped with Ctrl+C." \
        "For a picture run for example: ./run.sh --frames 120 --screenshot shot.png"
fi
cd "$CALLER_DIR"
"$ROOT/build/player/Player" --content "$CONTENT_DIR" "$@"
