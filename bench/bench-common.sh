# Shared by the side-by-side benchmark scripts: builds this tree's benchmarks and, with a commit,
# the same benchmarks of that commit in a worktree of its own under /tmp, with that commit's own
# content (archive formats change between commits), so both run in one session and compare as
# ratios. Both are published precompiled, as run.sh publishes the Player; with BENCH_JIT=1 both
# are plain builds compiled as they run instead. Sourced after scripts/common.sh, never run on its own.

# The output folder of one kind of build (a folder each: publishing one kind over the other leaves
# the referenced assemblies of the first in place).
bench_out() { if [ "${BENCH_JIT:-0}" = 1 ]; then echo "$1/build/bench-jit"; else echo "$1/build/bench"; fi; }

# Builds the benchmarks of the tree at $1 into $2.
build_bench_tree() {
    if [ "${BENCH_JIT:-0}" = 1 ]; then
        rm -rf "$2"
        dotnet publish "$1/bench/Benchmarks/Benchmarks.csproj" -c Release -o "$2" -nologo -v q >/dev/null
    else
        publish_precompiled "$1/bench/Benchmarks/Benchmarks.csproj" "$2"
    fi
}

# Sets NEW_BIN (the benchmarks program) and NEW_CONTENT, and OLD_BIN and OLD_CONTENT when $1 names
# a commit (empty otherwise).
build_benchmarks() {
    local old="$1"
    require_dotnet
    build_native
    build_content
    log "building the benchmarks"
    build_bench_tree "$ROOT" "$(bench_out "$ROOT")"
    NEW_BIN="$(bench_out "$ROOT")/Benchmarks"
    NEW_CONTENT="$CONTENT_DIR"
    OLD_BIN="" OLD_CONTENT=""
    [ -n "$old" ] || return 0
    local sha tree
    sha="$(git -C "$ROOT" rev-parse --short "$old")"
    tree="/tmp/orvy-bench-old-$sha"
    [ -d "$tree" ] || git -C "$ROOT" worktree add --detach "$tree" "$sha" >/dev/null
    log "building the benchmarks and content of $sha in $tree"
    build_bench_tree "$tree" "$(bench_out "$tree")"
    bash -c "source '$tree/scripts/common.sh' && build_content" >/dev/null
    OLD_BIN="$(bench_out "$tree")/Benchmarks"
    OLD_CONTENT="$tree/content"
}
