#!/usr/bin/env bash
# Runs the game in a desktop window. Extra arguments go to the game (see --help).
# Builds first when the checkout changed since the last build here, then starts the built program directly.
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is needed: https://dot.net"; exit 1; }
out=app/bin/Release/net10.0
stamp=app/obj/run.stamp
# The source files (outside build output and git), one a line: a file added or removed changes the list.
sources() { find . \( -name .git -o -name bin -o -name obj \) -prune -o -type f -print | LC_ALL=C sort; }
# Built before, and since then no source file is newer and none came or went.
changed() {
  [ -f "$stamp" ] && [ -f "$out/Zr.App.dll" ] || return 0
  [ -n "$(find . \( -name .git -o -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ] && return 0
  [ "$(sources)" != "$(cat "$stamp")" ]
}
if changed; then
  mkdir -p app/obj
  # Written as the build begins, so an edit made during the build is built next time.
  next=$(mktemp app/obj/run.stamp.XXXXXX)
  trap 'rm -f "$next"' EXIT
  sources > "$next"
  dotnet build app/App.csproj -c Release -nologo -v q
  mv -f "$next" "$stamp"
fi
exec dotnet "$out/Zr.App.dll" "$@"
