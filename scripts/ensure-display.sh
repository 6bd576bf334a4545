#!/usr/bin/env bash
# Makes sure an X display with software OpenGL is available for the window tests.
# Source it (". scripts/ensure-display.sh") to get DISPLAY exported into the calling shell;
# run it directly to print the display to use ("DISPLAY=:N").
# Installs, with apt-get when they are missing, what building needs (scripts/ensure-packages.sh) and xvfb,
# Mesa's GL drivers and xdotool (real pointer input for the window tests); starts Xvfb when no display is set.
# Safe to call repeatedly in one shell: the display it exported is reused. KINORA_XVFB_DISPLAY=:N asks for
# display N, reused when it is already running.

. "$(dirname "${BASH_SOURCE[0]}")/ensure-packages.sh"

_kinora_ensure_display() {
  kinora_ensure_build_packages || return 1
  kinora_apt_install xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libx11-6 libxcursor1 libxrandr2 libxi6 \
    libxinerama1 libxext6 libxrender1 libxxf86vm1 x11-utils xdotool || return 1

  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi

  local display="${KINORA_XVFB_DISPLAY:-}" log
  if [ -n "$display" ] && [ -e "/tmp/.X11-unix/X${display#:}" ] && xdpyinfo -display "$display" >/dev/null 2>&1; then
    export DISPLAY="$display"
    return 0
  fi

  # Without a number asked for, the display is one of this run's own, on a number the server picks: a display
  # shared with another run would take the other run's window input and vanish when that run ends.
  log=$(mktemp /tmp/kinora-xvfb-XXXXXX.log)
  local numberfile
  numberfile=$(mktemp)
  # -nolisten tcp: the display is local only. 24-bit depth so captured pixels are exact.
  if [ -n "$display" ]; then
    setsid Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp +extension GLX >"$log" 2>&1 < /dev/null &
  else
    setsid Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp +extension GLX 3>"$numberfile" >"$log" 2>&1 < /dev/null &
  fi
  # Callers that started the display stop it again with this.
  export KINORA_XVFB_PID=$!
  local i
  for i in $(seq 1 100); do
    [ -z "$display" ] && [ -s "$numberfile" ] && display=":$(head -n 1 "$numberfile")"
    if [ -n "$display" ] && xdpyinfo -display "$display" >/dev/null 2>&1; then
      rm -f "$numberfile"
      export DISPLAY="$display"
      return 0
    fi
    sleep 0.1
  done
  rm -f "$numberfile"
  echo "ensure-display: Xvfb did not start (see $log)" >&2
  return 1
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -euo pipefail
  _kinora_ensure_display
  echo "DISPLAY=$DISPLAY"
else
  _kinora_ensure_display
fi
