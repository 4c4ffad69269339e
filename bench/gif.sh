#!/usr/bin/env bash
# GIF encoder figures: our phases (ms per frame, megapixels per second, speed-up over the plain
# algorithm), then ours against ImageMagick and ffmpeg on the same frames in the same run, as
# ratios, with the PSNR of every file's decoded frames against the source.
#
#   bench/gif.sh            full report (3 repetitions per figure, best kept)
#   bench/gif.sh --quick    one repetition per figure
#   bench/gif.sh --bdn      the BenchmarkDotNet suite of the phases instead (long)
# Other options go to the report: --frames N, --sizes 640,240, --reps N, --work DIR.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

require_dotnet
# ImageMagick is called by its Debian name: another program called "convert" may come first on PATH.
command -v convert-im6.q16 >/dev/null 2>&1 || apt_install imagemagick
command -v ffmpeg >/dev/null 2>&1 || apt_install ffmpeg

log "building the benchmarks"
dotnet build bench/Benchmarks/Benchmarks.csproj -c Release -nologo -v q >/dev/null

if [ "${1:-}" = "--bdn" ]; then
    shift
    exec dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll --filter '*GifBenchmarks*' "$@"
fi
exec dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll gif "$@"
