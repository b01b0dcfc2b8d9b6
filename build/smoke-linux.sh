#!/usr/bin/env bash
# Smoke test of the published linux-x64 package, as a player runs it: a copy of the unpacked folder, started from
# that folder with no .NET SDK or runtime in reach (as root, the installed one is hidden behind an empty mount in a
# private mount namespace; otherwise only PATH and DOTNET_ROOT are cleared, which the script says), under X (its own
# Xvfb when DISPLAY is unset), with a fresh data dir. It plays 8 s of the start screen and checks that the window
# drew, all tables loaded, the embedded leaderboard started (ASP.NET Core, the trimmed part of the package) and
# answered the nickname request, and the screenshot was written. About 15 s; test.sh runs it after publishing.
#
#   build/publish.sh linux-x64 && build/smoke-linux.sh [PACKAGE_DIR]
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
PKG="${1:-}"
if [ -z "$PKG" ]; then
    PKG="$(ls -d "$ROOT"/artifacts/publish/CrowdSleuth-*-linux-x64 2>/dev/null | sort | tail -n 1)"
fi
[ -n "$PKG" ] && [ -x "$PKG/CrowdSleuth" ] || { echo "smoke: no package (run build/publish.sh linux-x64 first)" >&2; exit 1; }

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "${BASH_SOURCE[0]}" "$PKG"
fi

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
cp -a "$PKG" "$WORK/game"
mkdir -p "$WORK/home" "$WORK/empty"

# The packaged configuration names the leaderboard at 127.0.0.1:3001; point this copy at a free port so that its
# own embedded server starts, whatever else runs on this machine.
PORT="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
sed -i "s/127\.0\.0\.1:3001/127.0.0.1:$PORT/g" "$WORK/game/assets/texts/AppConfig.txt"

run='cd "$GAME" && env -i PATH=/nonexistent DOTNET_ROOT=/nonexistent HOME="$HOME_DIR" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
    SDL_VIDEODRIVER=x11 ALSOFT_DRIVERS=null CROWDSLEUTH_NO_CRASH_DIALOG=1 \
    ./CrowdSleuth --data-dir "$DATA" --quit-after 8 --screenshot "$SHOT"'
export GAME="$WORK/game" HOME_DIR="$WORK/home" DATA="$WORK/data" SHOT="$WORK/shot.png"
hidden="PATH and DOTNET_ROOT cleared"
set +e
if [ "$(id -u)" = 0 ] && command -v unshare >/dev/null 2>&1 && [ -d /usr/share/dotnet ]; then
    hidden="PATH and DOTNET_ROOT cleared, /usr/share/dotnet hidden by an empty mount"
    unshare -m sh -c "mount --bind '$WORK/empty' /usr/share/dotnet && $run" > "$WORK/out.txt" 2>&1
else
    sh -c "$run" > "$WORK/out.txt" 2>&1
fi
code=$?
set -e

fail() { echo "smoke: FAILED: $1" >&2; grep -v "Frames so far" "$WORK/out.txt" | tail -n 40 >&2; exit 1; }
[ "$code" = 0 ] || fail "exit code $code"
grep -q "First frame presented" "$WORK/out.txt" || fail "no frame presented"
[ "$(grep -c 'Table .* Loaded!' "$WORK/out.txt")" = 13 ] || fail "not all 13 tables loaded"
grep -q "Leaderboard: embedded server started at http://127.0.0.1:$PORT" "$WORK/out.txt" || fail "the embedded leaderboard did not start"
grep -q "\[I\] NickName: " "$WORK/out.txt" || fail "no nickname from the leaderboard"
[ -s "$SHOT" ] || fail "no screenshot"
echo "smoke: OK: $(basename "$PKG") ran from its folder ($hidden): window drawn, 13 tables, embedded leaderboard on port $PORT answered, screenshot $(stat -c %s "$SHOT") bytes"
