#!/usr/bin/env bash
# Builds and runs Dugout.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run --project src/Dugout.Desktop -c Release -- "$@"
