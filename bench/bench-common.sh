# Shared by the side-by-side benchmark scripts: builds this tree's benchmarks and, with a commit,
# the same benchmarks of that commit in a worktree of its own under /tmp, so both run in one
# session and compare as ratios. Sourced after scripts/common.sh, never run on its own.

# Sets NEW_DLL, and OLD_DLL when $1 names a commit (empty otherwise).
build_benchmarks() {
    local old="$1"
    require_dotnet
    build_native
    build_content
    log "building the benchmarks"
    dotnet build "$ROOT/bench/Benchmarks/Benchmarks.csproj" -c Release -nologo -v q >/dev/null
    NEW_DLL="$ROOT/bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll"
    OLD_DLL=""
    [ -n "$old" ] || return 0
    local sha tree
    sha="$(git -C "$ROOT" rev-parse --short "$old")"
    tree="/tmp/orvy-bench-old-$sha"
    [ -d "$tree" ] || git -C "$ROOT" worktree add --detach "$tree" "$sha" >/dev/null
    log "building the benchmarks of $sha in $tree"
    dotnet build "$tree/bench/Benchmarks/Benchmarks.csproj" -c Release -nologo -v q >/dev/null
    OLD_DLL="$tree/bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll"
}
