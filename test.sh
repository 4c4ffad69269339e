#!/usr/bin/env bash
# Builds everything and runs every test project. Rendering tests need a display: a virtual one is
# started when there is none. Each failed test shows its message and the first lines of its stack;
# the run ends with the failed tests' names and one summary line: "tests: N passed, N failed, N skipped".
set -euo pipefail
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"

require_dotnet
build_native
ensure_display
log "building"
dotnet build OrvyAvatar.slnx -c Release -nologo -v q
build_content

# Passes the test output through, keeping of each failed test its message and the first lines of its stack.
failures_in_short() {
    awk '
        function show(line) { print line; fflush() }
        /^  Failed / { failed = 1; section = ""; show($0); next }
        /^(Passed|Failed)! +- / || /^\[xUnit/ || /^  (Passed|Skipped) / { failed = 0; show($0); next }
        failed && /^  [A-Z][A-Za-z ]*:$/ { section = $0; n = 0; if (section ~ /Error Message|Stack Trace/) show($0); next }
        failed && section ~ /Error Message/ { if (++n <= 40) show($0); next }
        failed && section ~ /Stack Trace/ { n++; if (n <= 8) show($0); else if (n == 9) show("     ..."); next }
        failed { next }
        { show($0) }'
}

log "testing"
out="$(mktemp)"
set +e
dotnet test OrvyAvatar.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 \
    | tee "$out" | failures_in_short
status=${PIPESTATUS[0]}
set -e
passed=0; failed=0; skipped=0
while IFS= read -r line; do
    p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
    s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)! +- ' "$out")
grep -E '^  Failed ' "$out" | sed 's/^  Failed /failed: /' || true
rm -f "$out"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
