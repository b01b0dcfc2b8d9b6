# Shared by the window benchmarks: sourced, never run.

# Runs the calling script again under its own Xvfb when there is no display; then sets up software GL, sound to
# nowhere and no crash dialog. Call as: on_display "$@"
on_display() {
    if [ -z "${DISPLAY:-}" ]; then
        exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "${BASH_SOURCE[-1]}" "$@"
    fi
    export SDL_VIDEODRIVER="${SDL_VIDEODRIVER:-x11}"
    export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
    export CROWDSLEUTH_NO_CRASH_DIALOG=1
}

# The median of the numbers on standard input, one a line.
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# A returning player's data dir in $2 made by the game $1: one run stores the nickname, then the consent is marked
# given, so start-up runs through to the main menu with no network wait and no consent screen.
prepare_returning_player() {
    "$1" --data-dir "$2" --quit-after 3 > /dev/null 2>&1 || { echo "preparing the data dir failed" >&2; return 1; }
    python3 - "$2/prefs.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("INSERT OR REPLACE INTO kv(key, int_value, str_value) VALUES ('FACE_LINEUP_PRIVACY_AGREE', 1, NULL)")
db.commit()
PY
}
