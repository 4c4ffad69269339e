#!/usr/bin/env bash
# The demo's main-thread frame time on the headless device while a 300-frame 640x640 GIF encodes,
# against the same frames with no encode, as a ratio in one run (goal: at most 1.15 on 8 cores or
# more), with the encode's time; two warm-up repetitions run first and count nowhere. Options go to
# the report: --frames N, --size S, --reps N (measured ones), --baseline N.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

require_dotnet
build_content
log "building the benchmarks"
dotnet build bench/Benchmarks/Benchmarks.csproj -c Release -nologo -v q >/dev/null
exec dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll frame-under-encode "$@"
