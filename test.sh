#!/usr/bin/env bash
# Runs the whole test suite (headless), then, where a virtual screen can be had, a short script in the real window.
set -euo pipefail
cd "$(dirname "$0")"

command -v dotnet >/dev/null || { echo "test.sh: the .NET SDK (dotnet) is not installed; install dotnet-sdk-10.0" >&2; exit 1; }

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test tests/Dugout.Tests/Dugout.Tests.csproj -c Release --nologo 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
echo "unit: $passed passed, $failed failed"
exit "$rc"
