#!/usr/bin/env bash
# Builds the player packages: self-contained (no .NET needed on the player's machine) for linux-x64 and win-x64,
# each one executable plus its asset folder (and the three native libraries MonoGame and SQLite load: SDL2, OpenAL,
# SQLite). Output: artifacts/publish/CrowdSleuth-<version>-<rid>/ and beside it a .tar.gz (Linux) or .zip (Windows).
#
#   build/publish.sh                 # both
#   build/publish.sh linux-x64       # one
#   TRIM=0 build/publish.sh          # untrimmed
#   R2R=0 build/publish.sh           # without ReadyToRun code (smaller, but starts about twice as slowly)
#
# The version is the app configuration's VERSION (content/texts/AppConfig.txt), the one version source: the window
# title shows it and the assembly gets it. Trimming is partial: only the .NET and ASP.NET Core framework assemblies
# are trimmed; the game's own assemblies, MonoGame and the other libraries stay whole, since templates, the
# component registry and the JSON records reach their members by reflection. Trimming drops the framework's
# precompiled (ReadyToRun) code, so the package is compiled ahead of time again (ReadyToRun): without it the JIT
# doubles start-up (bench/README.md). build/smoke-linux.sh runs the result.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RIDS=("$@")
[ ${#RIDS[@]} -gt 0 ] || RIDS=(linux-x64 win-x64)
TRIM="${TRIM:-1}"
R2R="${R2R:-1}"

VERSION="$(sed -n 's/.*"VERSION"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$ROOT/content/texts/AppConfig.txt")"
[ -n "$VERSION" ] || { echo "publish: no VERSION in content/texts/AppConfig.txt" >&2; exit 1; }

trim_args=()
if [ "$TRIM" = 1 ]; then
    # JSON reads the game's records by reflection; the analyzers would flag the game's reflection, which is kept whole.
    trim_args=(-p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false
               -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true)
fi

[ "$R2R" = 1 ] && trim_args+=(-p:PublishReadyToRun=true)

OUT="$ROOT/artifacts/publish"
mkdir -p "$OUT"
for rid in "${RIDS[@]}"; do
    name="CrowdSleuth-$VERSION-$rid"
    dir="$OUT/$name"
    rm -rf "$dir" "$OUT/$name.tar.gz" "$OUT/$name.zip"
    echo "publish: $name (trim=$TRIM, ReadyToRun=$R2R)" >&2
    dotnet publish "$ROOT/src/CrowdSleuth.Desktop/CrowdSleuth.Desktop.csproj" -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:Version="$VERSION" "${trim_args[@]}" \
        -o "$dir" -nologo -v q
    if [[ "$rid" == win-* ]]; then
        if command -v zip >/dev/null 2>&1; then
            (cd "$OUT" && zip -qr "$name.zip" "$name")
        else
            python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", sys.argv[2], sys.argv[3])' "$OUT/$name" "$OUT" "$name"
        fi
        echo "$OUT/$name.zip ($(du -sh "$dir" | cut -f1) unpacked)"
    else
        tar -C "$OUT" -czf "$OUT/$name.tar.gz" "$name"
        echo "$OUT/$name.tar.gz ($(du -sh "$dir" | cut -f1) unpacked)"
    fi
done
