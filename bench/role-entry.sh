#!/usr/bin/env bash
# Role-entry figures: the demo role's first entry in a fresh process (the archive loaded inside
# onRoleEnter, the file in the system's cache after the first run) and a warm entry with the
# archive cached, in ms. With --old REF the same report is built from that commit (in a worktree of
# its own under /tmp) and both run in turn in this session.
#
#   bench/role-entry.sh [--old COMMIT] [--runs 5]
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
source "$(dirname "$0")/bench-common.sh"
cd "$ROOT"

OLD="" RUNS=5
while [ $# -gt 0 ]; do
    case "$1" in
        --old) OLD="$2"; shift 2 ;;
        --runs) RUNS="$2"; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done

build_benchmarks "$OLD"

run() { "$1" role-entry --content "$3" --label "$2" 2>/dev/null | tail -1; }

echo "role entry of the demo role ($RUNS runs each, $(nproc) cores)"
for i in $(seq 1 "$RUNS"); do
    [ -n "$OLD_BIN" ] && run "$OLD_BIN" old "$OLD_CONTENT"
    run "$NEW_BIN" new "$NEW_CONTENT"
done
