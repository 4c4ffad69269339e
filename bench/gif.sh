#!/usr/bin/env bash
# GIF encoder figures: our phases (ms per frame, megapixels per second, speed-up over the plain
# algorithm), then ours against ImageMagick and ffmpeg on the same frames in the same run, as
# ratios, with the PSNR of every file's decoded frames against the source.
#
#   bench/gif.sh            full report (3 repetitions per figure, best kept)
#   bench/gif.sh --quick    one repetition per figure
#   bench/gif.sh --bdn      the BenchmarkDotNet suite of the phases instead (long)
#   bench/gif.sh --old COMMIT [--rounds N]
#                           the mapping phase and the whole file of this tree beside COMMIT (built
#                           in a worktree of its own under /tmp), the two reports run in turn N
#                           times (3) in this session, best of all kept, as ratios old / new
# Other options go to the report: --frames N, --sizes 640,240, --reps N, --work DIR.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

require_dotnet

OLD="" ROUNDS=3 REST=()
while [ $# -gt 0 ]; do
    case "$1" in
        --old) OLD="$2"; shift 2 ;;
        --rounds) ROUNDS="$2"; shift 2 ;;
        *) REST+=("$1"); shift ;;
    esac
done
set -- "${REST[@]+"${REST[@]}"}"

if [ -n "$OLD" ]; then
    source "$(dirname "$0")/bench-common.sh"
    build_benchmarks "$OLD"
    # Each report runs its fast phases 3 times and the slow plain ones once; only ours are kept.
    report() {
        local bin="$1" side="$2"
        shift 2
        "$bin" gif --no-tools --quick --reps 3 "$@" 2>/dev/null | awk -v side="$side" '
            /^== / { split($5, wh, "x"); size = wh[1] }
            /^map to palette/ { print side, size, "map", $4 }
            /^map, fresh memo/ { print side, size, "map-fresh", $4 }
            /^whole file/ { print side, size, "whole", $3 }'
    }
    results="$(mktemp)"
    for round in $(seq 1 "$ROUNDS"); do
        log "round $round of $ROUNDS"
        report "$OLD_BIN" old "$@" >>"$results"
        report "$NEW_BIN" new "$@" >>"$results"
    done
    echo "GIF encoder, $OLD (old) beside this tree (new): ms per frame over $ROUNDS rounds of 3 repetitions each, $(nproc) cores"
    echo "(best: the fastest repetition; median: of the rounds' best)"
    sort -k2,2n -k3,3 -k1,1 -k4,4n "$results" | awk '
        function median(list, n,   a, m) { m = split(list, a, " "); return m % 2 ? a[(m + 1) / 2] : (a[m / 2] + a[m / 2 + 1]) / 2 }
        { key = $2 " " $3; if (!(key in seen)) { seen[key] = 1; order[++n] = key } values[key, $1] = values[key, $1] " " $4 }
        END {
            printf "%-6s %-7s %9s %9s %9s %11s %11s %11s\n", "size", "phase", "old best", "new best", "old/new", "old median", "new median", "old/new"
            for (i = 1; i <= n; i++) {
                k = order[i]; split(k, p, " ")
                if (values[k, "old"] == "") {
                    # Only this tree times it: the same map phase with a memo mapped afresh, as each file had before.
                    split(substr(values[k, "new"], 2), w, " ")
                    printf "%-6s %-9s %7s %9.3f %9s %11s %11.3f\n", p[1], p[2], "-", w[1], "", "-", median(substr(values[k, "new"], 2))
                    continue
                }
                split(substr(values[k, "old"], 2), o, " "); split(substr(values[k, "new"], 2), w, " ")
                mo = median(substr(values[k, "old"], 2)); mn = median(substr(values[k, "new"], 2))
                printf "%-6s %-7s %9.3f %9.3f %8.2fx %11.3f %11.3f %10.2fx\n", p[1], p[2], o[1], w[1], o[1] / w[1], mo, mn, mo / mn
            }
        }'
    rm -f "$results"
    exit 0
fi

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
