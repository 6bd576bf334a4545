#!/usr/bin/env bash
# Runs the tour in a desktop window. On a machine without a display, a virtual one is started
# (nothing shows on screen then; set DISPLAY to see it).
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/ensure-display.sh
trap '[ -n "${KINORA_XVFB_PID:-}" ] && kill "$KINORA_XVFB_PID" 2>/dev/null || true' EXIT
dotnet run --project src/Kinora.Tour -c Release -- "$@"
