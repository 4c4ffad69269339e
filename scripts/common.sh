# Shared set-up for run.sh and test.sh: installs what a fresh Debian machine lacks, builds the
# native stand-in and the generated content. Sourced, never run on its own.

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CONTENT_DIR="$ROOT/content"
NATIVE_BUILD="$ROOT/build/native"
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Progress lines go to standard error, so a program run by the scripts owns standard output.
log() { printf '==> %s\n' "$*" >&2; }

apt_updated=0
apt_install() {
    # Installs the Debian packages named, those missing only.
    local missing=()
    for pkg in "$@"; do
        dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    if [ $apt_updated -eq 0 ]; then
        log "apt-get update"
        $sudo apt-get update -qq
        apt_updated=1
    fi
    log "installing ${missing[*]}"
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

require_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "The .NET 10 SDK is required (dotnet on PATH); install it and run again." >&2
        exit 1
    fi
}

ensure_build_tools() {
    command -v cmake >/dev/null 2>&1 || apt_install cmake
    command -v cc >/dev/null 2>&1 || apt_install gcc libc6-dev make
}

# Starts a virtual X server when there is no display, so the OpenGL device can open a window.
ensure_display() {
    [ -n "${DISPLAY:-}" ] && return 0
    apt_install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1
    local n=99
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1920x1080x24 +extension GLX -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    trap 'kill $XVFB_PID 2>/dev/null || true' EXIT
    export DISPLAY=":$n"
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    export LIBGL_ALWAYS_SOFTWARE=1
    log "virtual display $DISPLAY"
}

build_native() {
    [ -f "$ROOT/native/orvy-avatar/CMakeLists.txt" ] || return 0
    ensure_build_tools
    log "building the native stand-in"
    cmake -S "$ROOT/native/orvy-avatar" -B "$NATIVE_BUILD" -DCMAKE_BUILD_TYPE=Release >/dev/null
    cmake --build "$NATIVE_BUILD" -j"$(nproc)" >/dev/null
    export ORVY_AVATAR_NATIVE_DIR="$NATIVE_BUILD"
    export LD_LIBRARY_PATH="$NATIVE_BUILD${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}"
}

# Publishes a project into $2 precompiled for this machine: self-contained, the runtime and the
# program compiled ahead of time as one image (ReadyToRun, composite), so a role's first entry
# runs compiled code instead of compiling about 1,500 methods inside the call. Where this machine
# has no precompiler, the project is published plain (compiled as it runs). Either way the program
# starts as $2/NAME, the project's name.
publish_precompiled() {
    local project="$1" out="$2" rid=""
    case "$(uname -m)" in
        x86_64) rid=linux-x64 ;;
        aarch64 | arm64) rid=linux-arm64 ;;
    esac
    if [ -n "$rid" ] && dotnet publish "$project" -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" -nologo -v q >/dev/null; then
        return 0
    fi
    log "precompiling is not available here; publishing $project plain"
    rm -rf "$out"
    dotnet publish "$project" -c Release -o "$out" -nologo -v q >/dev/null
}

# The folders of the projects the content build compiles: the content tool's and every project it
# references, transitively, as their .csproj files name them; one a line.
content_projects() {
    local queue=("$ROOT/src/Authoring") seen=" " dir ref
    while [ ${#queue[@]} -gt 0 ]; do
        dir="${queue[0]}"
        queue=("${queue[@]:1}")
        case "$seen" in *" $dir "*) continue ;; esac
        seen="$seen$dir "
        printf '%s\n' "$dir"
        for ref in $(sed -nE 's/.*<ProjectReference[^>]*Include="([^"]+)".*/\1/p' "$dir"/*.csproj | tr '\\' '/'); do
            queue+=("$(cd "$dir/$(dirname "$ref")" && pwd)")
        done
    done
}

# True when the content is missing or a source the content build reads is newer than the content's
# stamp: any file of those projects (code, project files, whatever else they hold) and the build
# settings at the root; bin/ and obj/ hold build output, not sources, so they never count.
content_stale() {
    local stamp="$CONTENT_DIR/.built" projects
    [ -f "$stamp" ] || return 0
    mapfile -t projects < <(content_projects)
    [ -n "$(find "${projects[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ] && return 0
    [ -n "$(find "$ROOT" -maxdepth 1 -name 'Directory.*' -type f -newer "$stamp" -print -quit)" ]
}

# Rebuilds the generated content when content_stale says so. The stamp takes the time the build
# started, so a source saved during the build counts as newer.
build_content() {
    content_stale || return 0
    log "building content into content/"
    local started
    started="$(date +%s.%N)"
    dotnet run --project "$ROOT/src/Authoring" -c Release -- build --out "$CONTENT_DIR"
    mkdir -p "$CONTENT_DIR" && touch -d "@$started" "$CONTENT_DIR/.built"
}
