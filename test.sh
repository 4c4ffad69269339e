#!/usr/bin/env bash
# Builds everything and runs every test project. Rendering tests need a display: a virtual one is
# started when there is none. Ends with one summary line: "tests: N passed, N failed, N skipped".
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

require_dotnet
build_native
ensure_display
log "building"
dotnet build OrvyAvatar.slnx -c Release -nologo -v q
build_content

log "testing"
out="$(mktemp)"
set +e
dotnet test OrvyAvatar.slnx -c Release --no-build -nologo -v q 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
set -e
passed=0; failed=0; skipped=0
while IFS= read -r line; do
    p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
    s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)! +- ' "$out")
rm -f "$out"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
