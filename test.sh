#!/usr/bin/env bash
# Runs every test of the solution, the real-window tests included.
# Installs what the tests need when it is missing (Debian packages, as root), starts a throw-away Redis for the
# leaderboard's Redis suite, runs the tests under a virtual X display with sound going nowhere, and ends with
# one line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v redis-cli >/dev/null 2>&1 || need+=(redis-tools)
command -v python3 >/dev/null 2>&1 || need+=(python3)
# The Redis partition test: network namespaces, nftables, and the script's own tools.
PATH="$PATH:/usr/sbin:/sbin" command -v ip >/dev/null 2>&1 || need+=(iproute2)
PATH="$PATH:/usr/sbin:/sbin" command -v nft >/dev/null 2>&1 || need+=(nftables)
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v bc >/dev/null 2>&1 || need+=(bc)
# Software OpenGL for the real window under Xvfb.
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
        echo "test.sh: installing ${need[*]}"
        DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
            DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null ||
            { echo "test.sh: could not install ${need[*]}" >&2; exit 1; }
    else
        echo "test.sh: please install these Debian packages first: ${need[*]}" >&2
        exit 1
    fi
fi

# shellcheck source=.ci/redis.sh
. .ci/redis.sh
start_redis || exit 1
trap stop_redis EXIT

export SDL_VIDEODRIVER=x11
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

log=$(mktemp)
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test CrowdSleuth.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# dotnet test prints one summary per test project; add them up into one closing line.
read -r passed failed skipped < <(awk '
    /(Passed|Failed)! +- +Failed:/ {
        for (i = 1; i <= NF; i++) {
            gsub(",", "", $(i + 1))
            if ($i == "Failed:") f += $(i + 1)
            if ($i == "Passed:") p += $(i + 1)
            if ($i == "Skipped:") s += $(i + 1)
        }
    }
    END { printf "%d %d %d\n", p, f, s }' "$log")
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1 # a build error or a crashed test host counts as a failure
fi
# The player package as a player runs it: published for linux-x64, then started from its folder with no .NET SDK
# in reach (build/smoke-linux.sh). Counted as one more test.
plog=$(mktemp)
echo "test.sh: publishing the linux-x64 package and running it from its folder"
if build/publish.sh linux-x64 >"$plog" 2>&1 && build/smoke-linux.sh >>"$plog" 2>&1; then
    passed=$((passed + 1))
    grep "^smoke: OK" "$plog"
else
    failed=$((failed + 1))
    status=1
    echo "test.sh: the linux-x64 package failed its smoke test:" >&2
    tail -n 40 "$plog" >&2
fi
rm -f "$plog"

echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
