# Shared by run.sh, test.sh and .ci/run: the Debian/Ubuntu packages the game and its tests need.

# Window (GLFW/OpenGL via Mesa), sound, fontconfig and a font with Chinese characters.
RUN_PACKAGES="libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libxxf86vm1 fontconfig fonts-noto-cjk"
# Tests also open the window on a virtual display, and read a Latin-only font; the game server's storage tests
# start a throw-away PostgreSQL cluster of their own (initdb, pg_ctl).
TEST_PACKAGES="xvfb xauth fonts-dejavu-core postgresql"

_missing_packages() {
    local p
    for p in "$@"; do
        if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
            echo "$p"
        fi
    done
}

# The ALSA library is libasound2t64 on newer releases.
_alsa_package() {
    if apt-cache show libasound2t64 >/dev/null 2>&1; then echo libasound2t64; else echo libasound2; fi
}

ensure_system_packages() {
    command -v dpkg-query >/dev/null 2>&1 || return 0   # not Debian-like: nothing to check
    local wanted="$RUN_PACKAGES"
    [ "${1:-run}" = test ] && wanted="$wanted $TEST_PACKAGES"
    local missing
    missing="$(_missing_packages $wanted)"
    if ! dpkg-query -W -f='${Status}' libasound2 2>/dev/null | grep -q "install ok installed" \
       && ! dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "install ok installed"; then
        missing="$missing $(_alsa_package)"
    fi
    missing="$(echo $missing)"
    [ -z "$missing" ] && return 0
    if [ "$(id -u)" = 0 ]; then
        echo "Installing: $missing"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update
        # shellcheck disable=SC2086
        apt-get install -y --no-install-recommends $missing
    else
        echo "Missing system packages: $missing" >&2
        echo "Install them with: sudo apt-get install -y $missing" >&2
    fi
}

require_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
        echo "The .NET 10 SDK is needed (dotnet --list-sdks shows none). Install it from Microsoft's .NET download page or your distribution's dotnet-sdk-10.0 package." >&2
        exit 1
    fi
}
