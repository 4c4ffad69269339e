#!/usr/bin/env bash
# Frame figures of the headless Player's demo host with 1, 2, 4 and 8 rooms: ms per frame and the
# share of clearing, deformation and rendering. With --old REF the same report is built from that
# commit (in a worktree of its own under /tmp) and both run in turn in this session, so the figures
# compare as ratios on a shared, noisy machine.
#
#   bench/frame.sh                     this tree only
#   bench/frame.sh --old COMMIT        this tree beside COMMIT (which must carry this report)
# Other options: --rooms 1,2,4,8  --frames 300  --warmup 120
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
source "$(dirname "$0")/bench-common.sh"
cd "$ROOT"

OLD="" ROOMS="1,2,4,8" FRAMES=300 WARMUP=120
while [ $# -gt 0 ]; do
    case "$1" in
        --old) OLD="$2"; shift 2 ;;
        --rooms) ROOMS="$2"; shift 2 ;;
        --frames) FRAMES="$2"; shift 2 ;;
        --warmup) WARMUP="$2"; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done

build_benchmarks "$OLD"

run() { "$1" frame --rooms "$2" --frames "$FRAMES" --warmup "$WARMUP" --content "$4" --label "$3" 2>/dev/null | tail -1; }

echo "frames of the headless demo host ($FRAMES steady frames after $WARMUP, $(nproc) cores)"
for r in ${ROOMS//,/ }; do
    new_line="$(run "$NEW_BIN" "$r" new "$NEW_CONTENT")"
    if [ -n "$OLD_BIN" ]; then
        old_line="$(run "$OLD_BIN" "$r" old "$OLD_CONTENT")"
        echo "$old_line"
        echo "$new_line"
        old_ms="$(sed -E 's/.*: +([0-9.]+) ms\/frame.*/\1/' <<<"$old_line")"
        new_ms="$(sed -E 's/.*: +([0-9.]+) ms\/frame.*/\1/' <<<"$new_line")"
        awk -v o="$old_ms" -v n="$new_ms" -v r="$r" 'BEGIN { printf "       rooms %s: new is %.2fx faster\n", r, o / n }'
    else
        echo "$new_line"
    fi
done
