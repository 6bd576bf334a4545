#!/usr/bin/env bash
# Runs the tour in a desktop window.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project src/Kinora.Tour -c Release -- "$@"
