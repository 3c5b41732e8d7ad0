#!/usr/bin/env bash
# Runs the game in a desktop window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is needed: https://dot.net"; exit 1; }
exec dotnet run --project app/App.csproj -c Release -- "$@"
