#!/usr/bin/env bash
# Deformer figures: our SkinDeformer against the plain C loop of bench/deformer-ref (built here
# with -O3 -march=native) on the same workload, vertices per second on one core and on all cores,
# taken in turn in one run. Options go to the report: --reps N, --seconds S.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

require_dotnet
ensure_build_tools
log "building the C reference loop"
cmake -S bench/deformer-ref -B build/deformer-ref -DCMAKE_BUILD_TYPE=Release >/dev/null
cmake --build build/deformer-ref >/dev/null
log "building the benchmarks"
dotnet build bench/Benchmarks/Benchmarks.csproj -c Release -nologo -v q >/dev/null
exec dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll deform --reference "$ROOT/build/deformer-ref/deform-ref" "$@"
