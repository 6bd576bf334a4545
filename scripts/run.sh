#!/usr/bin/env bash
# Runs the tour in a desktop window. On a machine without a display, a virtual one is started
# (nothing shows on screen then; set DISPLAY to see it). The tour runs in the caller's working folder, so
# that its kinora.settings.json and relative paths (--config, --screenshot) are the caller's.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
KINORA_XVFB_PID= KINORA_XVFB_LOG=
trap 'kinora_stop_display 2>/dev/null || true' EXIT
. "$repo/scripts/ensure-display.sh"
dotnet run --project "$repo/src/Kinora.Tour" -c Release -- "$@"
