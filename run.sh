#!/usr/bin/env bash
# Runs the game in a desktop window. Extra arguments go to the game (see --help).
# Builds first when the checkout changed since the last build here, then starts the built program directly.
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is needed: https://dot.net"; exit 1; }
out=app/bin/Release/net10.0
stamp=app/obj/run.stamp
# Anything (a file or a folder, so removals count too) newer than the last build outside build output and git.
changed() {
  [ -f "$stamp" ] && [ -f "$out/Zr.App.dll" ] || return 0
  [ -n "$(find . \( -name .git -o -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if changed; then
  mkdir -p app/obj
  # Stamped with the time the build began, so an edit made during the build is built next time.
  next=$(mktemp app/obj/run.stamp.XXXXXX)
  trap 'rm -f "$next"' EXIT
  dotnet build app/App.csproj -c Release -nologo -v q
  mv -f "$next" "$stamp"
fi
exec dotnet "$out/Zr.App.dll" "$@"
