#!/usr/bin/env bash
# Builds everything and runs the whole test suite headless; prints one "N passed, N failed" line at the end.
set -uo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is needed: https://dot.net"; exit 1; }
dotnet build Zr.sln -c Release -nologo -v q || exit 1
log=$(mktemp)
dotnet test tests/Tests.csproj -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
line=$(grep -E '(Passed|Failed)!? +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$log" | tail -1)
failed=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")
passed=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
rm -f "$log"
echo "${passed:-0} passed, ${failed:-0} failed"
if [ "$status" -ne 0 ] || [ -z "$line" ]; then exit 1; fi
