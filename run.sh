#!/usr/bin/env bash
# Runs the desktop demo: builds the native stand-in, the content and the Player, then opens the
# window. Without a display a virtual one is started. Extra arguments go to the Player
# (for example: ./run.sh --frames 120 --screenshot shot.png, or ./run.sh --headless --frames 60).
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

require_dotnet
build_native
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
[ $headless -eq 1 ] || ensure_display
log "building the Player"
publish_precompiled src/Player "$ROOT/build/player"
build_content
"$ROOT/build/player/Player" --content "$CONTENT_DIR" "$@"
