#!/usr/bin/env bash
# Makes sure an X display with software OpenGL is available for the window tests.
# Source it (". scripts/ensure-display.sh") to get DISPLAY exported into the calling shell;
# run it directly to print the display to use ("DISPLAY=:99").
# Installs xvfb, Mesa's GL drivers, xdotool (real pointer input for the window tests) and ALSA's library
# (its silent output stands in for a sound card in the sound tests) and the zstd library the sequence codec
# decodes with, with apt-get
# when they are missing, and starts Xvfb when no display is set. Safe to call repeatedly: a running
# virtual display is reused.

_kinora_ensure_display() {
  local packages="xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libx11-6 libxcursor1 libxrandr2 libxi6 libxinerama1 libxext6 libxrender1 libxxf86vm1 x11-utils xdotool libasound2 libzstd1"
  local missing=""
  local p
  for p in $packages; do
    dpkg -s "$p" >/dev/null 2>&1 || missing="$missing $p"
  done
  if [ -n "$missing" ]; then
    echo "ensure-display: installing$missing" >&2
    local sudo=""
    [ "$(id -u)" = 0 ] || sudo="sudo"
    # Another install may hold apt's lock for a while: wait for it rather than fail.
    local attempt
    for attempt in $(seq 1 60); do
      $sudo apt-get -o DPkg::Lock::Timeout=10 update -qq >&2 \
        && $sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 install -y -qq --no-install-recommends $missing >&2 \
        && break
      [ "$attempt" = 60 ] && { echo "ensure-display: apt-get failed" >&2; return 1; }
      sleep 5
    done
  fi

  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi

  local display="${KINORA_XVFB_DISPLAY:-:99}"
  local number="${display#:}"
  if [ -e "/tmp/.X11-unix/X$number" ] && xdpyinfo -display "$display" >/dev/null 2>&1; then
    export DISPLAY="$display"
    return 0
  fi

  # -nolisten tcp: the display is local only. 24-bit depth so captured pixels are exact.
  setsid Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp +extension GLX >/tmp/kinora-xvfb-$number.log 2>&1 < /dev/null &
  # Callers that started the display stop it again with this.
  export KINORA_XVFB_PID=$!
  local i
  for i in $(seq 1 100); do
    if xdpyinfo -display "$display" >/dev/null 2>&1; then
      export DISPLAY="$display"
      return 0
    fi
    sleep 0.1
  done
  echo "ensure-display: Xvfb did not start on $display (see /tmp/kinora-xvfb-$number.log)" >&2
  return 1
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  set -euo pipefail
  _kinora_ensure_display
  echo "DISPLAY=$DISPLAY"
else
  _kinora_ensure_display
fi
