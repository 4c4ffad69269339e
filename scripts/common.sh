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

# The project files a project file references, one a line, each as an absolute path with "." and
# ".." resolved as MSBuild resolves them (by text, links untouched). The file is read whole, so a
# reference may spread over lines or share one with others; comments are skipped; quotes may be
# double or single, separators back or forward slashes, characters escaped as XML entities or as
# MSBuild's %XX, and an Include may list several projects apart by ";". The project's own folder may be named through $(MSBuildThisFileDirectory) or
# $(MSBuildProjectDirectory); a reference naming any other property, an item or a wildcard is
# printed as a line starting with "?", since only MSBuild can say what it means.
project_references() {
    PROJECT_DIR="${1%/*}" awk '
        # Replaces every "from" in text by "to"; property names match in any case, as MSBuild reads them.
        function replace(text, from, to, anycase,   at, out) {
            out = ""
            while ((at = anycase ? index(tolower(text), tolower(from)) : index(text, from)) > 0) {
                out = out substr(text, 1, at - 1) to
                text = substr(text, at + length(from))
            }
            return out text
        }
        # MSBuild writes a character as %XX (hex) where it would otherwise mean something.
        function unescape(text,   out, code) {
            out = ""
            while (match(text, /%[0-9A-Fa-f][0-9A-Fa-f]/)) {
                code = index("0123456789abcdef", tolower(substr(text, RSTART + 1, 1))) * 16 - 17
                code += index("0123456789abcdef", tolower(substr(text, RSTART + 2, 1)))
                out = out substr(text, 1, RSTART - 1) sprintf("%c", code)
                text = substr(text, RSTART + 3)
            }
            return out text
        }
        function emit(path,   n, parts, depth, stack, i, out) {
            sub(/^ +/, "", path); sub(/ +$/, "", path)
            if (path == "") return
            path = unescape(path)
            path = replace(path, "\\", "/")
            path = replace(path, "$(MSBuildThisFileDirectory)", dir "/", 1)
            path = replace(path, "$(MSBuildProjectDirectory)", dir, 1)
            if (path ~ /[$@%]\(|[*?]/) { print "?" path; return }
            if (substr(path, 1, 1) != "/") path = dir "/" path
            n = split(path, parts, "/"); depth = 0
            for (i = 1; i <= n; i++) {
                if (parts[i] == "" || parts[i] == ".") continue
                if (parts[i] == "..") { if (depth > 0) depth--; continue }
                stack[++depth] = parts[i]
            }
            out = ""
            for (i = 1; i <= depth; i++) out = out "/" stack[i]
            print out
        }
        { text = text " " $0 }
        END {
            dir = ENVIRON["PROJECT_DIR"]
            q = "\047"
            gsub(/[\t\r]/, " ", text)
            rest = text; text = ""
            while ((at = index(rest, "<!--")) > 0) {
                text = text substr(rest, 1, at - 1) " "
                rest = substr(rest, at + 4)
                at = index(rest, "-->")
                rest = at > 0 ? substr(rest, at + 3) : ""
            }
            text = text rest
            attribute = "^ +[A-Za-z_][-A-Za-z0-9_.:]* *= *(\"[^\"]*\"|" q "[^" q "]*" q ")"
            while (match(text, /<ProjectReference[ \/>]/)) {
                text = substr(text, RSTART + 17)
                while (match(text, attribute)) {
                    pair = substr(text, RSTART, RLENGTH)
                    text = substr(text, RSTART + RLENGTH)
                    name = pair; sub(/^ +/, "", name); sub(/ *=.*/, "", name)
                    if (name != "Include") continue
                    value = pair; sub(/^[^=]*= */, "", value)
                    value = substr(value, 2, length(value) - 2)
                    value = replace(value, "&lt;", "<"); value = replace(value, "&gt;", ">")
                    value = replace(value, "&quot;", "\""); value = replace(value, "&apos;", q)
                    value = replace(value, "&amp;", "&")
                    n = split(value, paths, ";")
                    for (i = 1; i <= n; i++) emit(paths[i])
                }
            }
        }' "$1"
}

# The folders of the projects the content build compiles: the content tool's and every project it
# references, transitively; one a line, as absolute paths. A project whose references only MSBuild
# can resolve (properties, wildcards) is asked of MSBuild, which takes a second or two.
content_projects() {
    local queue=("$ROOT"/src/Authoring/*.csproj) file dir refs resolved
    local -A seen=() listed=()
    while [ ${#queue[@]} -gt 0 ]; do
        file="${queue[0]}"
        queue=("${queue[@]:1}")
        [ -n "$file" ] && [ -z "${seen[$file]:-}" ] || continue
        seen[$file]=1
        dir="${file%/*}"
        [ -n "${listed[$dir]:-}" ] || { listed[$dir]=1; printf '%s\n' "$dir"; }
        [ -f "$file" ] || continue
        refs="$(project_references "$file")"
        if [[ "$refs" =~ (^|$'\n')[^/] ]]; then
            # Where MSBuild cannot evaluate the project, the build fails as well; what could be read
            # is still followed.
            if resolved="$(dotnet msbuild "$file" -getItem:ProjectReference -nologo 2>/dev/null)"; then
                refs="$(sed -nE 's/^ *"FullPath": "(.*)",?$/\1/p' <<<"$resolved")"
            else
                refs="$(sed -n '/^\//p' <<<"$refs")"
            fi
        fi
        [ -z "$refs" ] || mapfile -t -O ${#queue[@]} queue <<<"$refs"
    done
}

# Lists what the content build reads, one input a line, sorted: every file in the content projects'
# folders (bin/ and obj/ are build output and never count), links followed to what they point at,
# and every Directory.* build file in the folders from each project up to the repository root.
# Each line holds the path, the size and the modification time in nanoseconds, so an input added,
# deleted, renamed, resized or retimed changes the list.
content_inputs() {
    local projects=() trees=() folders=() dir listing
    local -A walked=()
    mapfile -t projects < <(content_projects)
    # Paths are written relative to the root ("." for the root itself), so the list does not depend
    # on where the repository is; a project outside it keeps its absolute path and has no folders
    # on the way.
    for dir in "${projects[@]}"; do
        if [ "$dir" = "$ROOT" ]; then trees+=(.); elif [ -d "$dir" ]; then trees+=("${dir#"$ROOT"/}"); fi
        while [[ "$dir" == "$ROOT"/* ]]; do
            dir="${dir%/*}"
            [ -z "${walked[$dir]:-}" ] || break
            walked[$dir]=1
            if [ "$dir" = "$ROOT" ]; then folders+=(.); else folders+=("${dir#"$ROOT"/}"); fi
        done
    done
    listing="$(
        cd "$ROOT" || exit 1
        format='%p\t%s\t%T@\n'
        if [ ${#trees[@]} -gt 0 ]; then
            find -L "${trees[@]}" -type d \( -name bin -o -name obj \) -prune -o ! -type d -printf "$format" || exit 1
        fi
        if [ ${#folders[@]} -gt 0 ]; then
            find -L "${folders[@]}" -mindepth 1 -maxdepth 1 -name 'Directory.*' ! -type d -printf "$format" || exit 1
        fi
    )" || return 1
    [ -z "$listing" ] || LC_ALL=C sort -u <<<"$listing"
}

# True when the content is missing or what the content build reads differs from the list kept in
# the content's stamp (content/.built), or cannot be listed.
content_stale() {
    local stamp="$CONTENT_DIR/.built" inputs
    [ -f "$stamp" ] || return 0
    inputs="$(content_inputs)" || return 0
    [ "$inputs" != "$(<"$stamp")" ]
}

# Rebuilds the generated content when content_stale says so. The inputs are listed before the
# build starts, so a source saved while it runs differs from the stamp on the next check; the stamp
# is removed first and written only once the build succeeded, so a failed or interrupted build
# builds again next time.
build_content() {
    content_stale || return 0
    log "building content into content/"
    local stamp="$CONTENT_DIR/.built" inputs
    inputs="$(content_inputs)" || inputs=""
    rm -f "$stamp"
    dotnet run --project "$ROOT/src/Authoring" -c Release -- build --out "$CONTENT_DIR" || return 1
    mkdir -p "$CONTENT_DIR"
    printf '%s\n' "$inputs" >"$stamp.new" && mv -f "$stamp.new" "$stamp"
}
