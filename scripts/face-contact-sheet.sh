#!/usr/bin/env bash
# Renders the Player's demo at a few frames of the scripted face session and tiles the two rooms'
# faces into one picture: docs/images/face-contact-sheet.png. Needs ImageMagick; starts a virtual
# display when there is none.
set -euo pipefail
source "$(dirname "$0")/common.sh"
cd "$ROOT"

require_dotnet
build_native
ensure_display
dotnet build src/Player -c Release -nologo -v q
work="$(mktemp -d)"
export ORVY_AVATAR_NATIVE_LIB="$ROOT/build/native/liborvy-avatar.so"
for frame in 30 82 110 140 160 215 275 300; do
    name="$(printf 'f%03d' "$frame")"
    dotnet src/Player/bin/Release/net10.0/Player.dll --frames "$frame" --screenshot "$work/$name.png" >/dev/null
    convert "$work/$name.png" -crop 700x190+290+185 +repage -gravity south -background black -splice 0x18 \
        -fill white -pointsize 14 -annotate +0+2 "frame $frame" "$work/c_$name.png"
done
mkdir -p docs/images
montage "$work"/c_f*.png -tile 2x -geometry +4+4 -background '#202020' docs/images/face-contact-sheet.png
rm -rf "$work"
log "wrote docs/images/face-contact-sheet.png"
