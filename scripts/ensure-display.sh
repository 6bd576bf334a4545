#!/usr/bin/env bash
# Makes sure an X display with software OpenGL is available for the window tests.
# Source it (". scripts/ensure-display.sh") to get DISPLAY exported into the calling shell;
# run it directly to print the display to use ("DISPLAY=:N").
# Installs, with apt-get when they are missing, what building needs (scripts/ensure-packages.sh) and xvfb,
# Mesa's GL drivers and xdotool (real pointer input for the window tests); starts Xvfb when no display is set.
# Safe to call repeatedly in one shell: the display it exported is reused. KINORA_XVFB_DISPLAY=:N asks for
# display N, reused when it is already running. A display it starts is named by KINORA_XVFB_PID and
# KINORA_XVFB_LOG, shell variables (not exported, so that a child script never stops its parent's display);
# kinora_stop_display stops it. A display started for a sourcing shell also stops when that shell ends, even
# one killed before its traps ran; one started by running the script directly stays until it is stopped.

. "$(dirname "${BASH_SOURCE[0]}")/ensure-packages.sh"

# $1: the process id of the shell whose display this is, or empty for a display that stays until stopped.
_kinora_ensure_display() {
  local owner="${1:-}"
  kinora_ensure_build_packages || return 1
  kinora_apt_install xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libx11-6 libxcursor1 libxrandr2 libxi6 \
    libxinerama1 libxext6 libxrender1 libxxf86vm1 x11-utils xdotool || return 1

  if [ -n "${DISPLAY:-}" ]; then
    # A display that cannot be opened crashes the window library instead of letting it say so.
    xdpyinfo -display "$DISPLAY" >/dev/null 2>&1 && return 0
    echo "ensure-display: DISPLAY=$DISPLAY cannot be opened; unset DISPLAY to have a virtual display started" >&2
    return 1
  fi

  local display="${KINORA_XVFB_DISPLAY:-}" log
  if [ -n "$display" ] && [ -e "/tmp/.X11-unix/X${display#:}" ] && xdpyinfo -display "$display" >/dev/null 2>&1; then
    export DISPLAY="$display"
    return 0
  fi

  # Without a number asked for, the display is one of this run's own, on a number the server picks: a display
  # shared with another run would take the other run's window input and vanish when that run ends.
  log=$(mktemp /tmp/kinora-xvfb-XXXXXX.log)
  local numberfile pidfile
  numberfile=$(mktemp)
  pidfile=$(mktemp)
  # -nolisten tcp: the display is local only. 24-bit depth so captured pixels are exact. setsid may fork (when
  # the job leads its own process group), so the server writes its own process id: exec keeps it.
  local where=(-displayfd 3)
  [ -n "$display" ] && where=("$display")
  setsid sh -c 'echo $$ >"$1"; shift; exec "$@"' sh "$pidfile" \
    Xvfb "${where[@]}" -screen 0 1280x1024x24 -nolisten tcp +extension GLX 3>"$numberfile" >"$log" 2>&1 < /dev/null &
  KINORA_XVFB_LOG=$log
  local i
  for i in $(seq 1 100); do
    [ -z "$display" ] && [ -s "$numberfile" ] && display=":$(head -n 1 "$numberfile")"
    if [ -n "$display" ] && xdpyinfo -display "$display" >/dev/null 2>&1; then
      # The id is written before the server starts, so a display that answers has it, however loaded the machine.
      KINORA_XVFB_PID=$(cat "$pidfile")
      rm -f "$numberfile" "$pidfile"
      export DISPLAY="$display"
      [ -n "$owner" ] && _kinora_stop_display_with "$owner" "$KINORA_XVFB_PID"
      return 0
    fi
    sleep 0.1
  done
  # A server that never answered is not left running.
  [ -s "$pidfile" ] && kill "$(cat "$pidfile")" 2>/dev/null
  rm -f "$numberfile" "$pidfile"
  echo "ensure-display: Xvfb did not start (see $log)" >&2
  return 1
}

# Stops the display (process $2) once the shell $1 is gone, also when that shell was killed before its traps ran,
# so that a display started for one command never outlives it.
_kinora_stop_display_with() {
  setsid sh -c 'while kill -0 "$1" 2>/dev/null && kill -0 "$2" 2>/dev/null; do sleep 1; done
    [ "$(cat "/proc/$2/comm" 2>/dev/null)" = Xvfb ] && kill "$2"' sh "$1" "$2" >/dev/null 2>&1 </dev/null &
}

# Stops the display this shell started, if any, and removes its log.
kinora_stop_display() {
  [ -n "${KINORA_XVFB_PID:-}" ] && kill "$KINORA_XVFB_PID" 2>/dev/null
  [ -n "${KINORA_XVFB_LOG:-}" ] && rm -f "$KINORA_XVFB_LOG"
  KINORA_XVFB_PID= KINORA_XVFB_LOG=
  return 0
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -euo pipefail
  _kinora_ensure_display
  echo "DISPLAY=$DISPLAY"
else
  _kinora_ensure_display "$BASHPID"
fi
