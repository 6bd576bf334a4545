#!/usr/bin/env bash
# Installs, with apt-get when they are missing, the Debian packages that building and running need: a C compiler
# and zlib for the native codec library (ahead-of-time compiled), the zstd library it decodes with, and
# ALSA's library for sound. Source it: it defines kinora_ensure_build_packages, which installs those, and
# kinora_apt_install for the other scripts; both return 1 when apt-get fails.

kinora_apt_install() {
  local missing="" p
  for p in "$@"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing="$missing $p"
  done
  [ -z "$missing" ] && return 0
  echo "ensure-packages: installing$missing" >&2
  local sudo=""
  [ "$(id -u)" = 0 ] || sudo="sudo"
  # Another install may hold apt's lock for a while: wait for it rather than fail.
  local attempt
  for attempt in $(seq 1 60); do
    $sudo apt-get -o DPkg::Lock::Timeout=10 update -qq >&2 \
      && $sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 install -y -qq --no-install-recommends $missing >&2 \
      && return 0
    [ "$attempt" = 60 ] && break
    sleep 5
  done
  echo "ensure-packages: apt-get failed" >&2
  return 1
}

kinora_ensure_build_packages() {
  if command -v clang >/dev/null 2>&1; then
    kinora_apt_install zlib1g-dev libzstd1 libasound2
  else
    kinora_apt_install gcc libc6-dev zlib1g-dev libzstd1 libasound2
  fi
}
