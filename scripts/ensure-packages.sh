#!/usr/bin/env bash
# Installs, with apt-get when they are missing, the Debian packages that building and running need: a C compiler
# and zlib for the native codec library (ahead-of-time compiled), the zstd library it decodes with, and
# ALSA's library for sound. Source it: it defines kinora_ensure_build_packages, which installs those, and
# kinora_apt_install for the other scripts; both return 1 when apt-get fails.

# A package may be named as alternatives, "new|old", where a release renamed it: installed when any one is,
# and installed as the first that apt knows.
_kinora_installed() {
  local alternative
  for alternative in ${1//|/ }; do
    dpkg -s "$alternative" >/dev/null 2>&1 && return 0
  done
  return 1
}

_kinora_known() {
  local alternative
  for alternative in ${1//|/ }; do
    apt-cache show "$alternative" >/dev/null 2>&1 && { echo "$alternative"; return; }
  done
  echo "${1%%|*}"
}

kinora_apt_install() {
  local missing="" p
  for p in "$@"; do
    _kinora_installed "$p" || missing="$missing $p"
  done
  [ -z "$missing" ] && return 0
  echo "ensure-packages: installing$missing" >&2
  local sudo=""
  [ "$(id -u)" = 0 ] || sudo="sudo"
  # Another install may hold apt's lock for a while: wait for it rather than fail.
  local attempt names
  for attempt in $(seq 1 60); do
    $sudo apt-get -o DPkg::Lock::Timeout=10 update -qq >&2 \
      && names=$(for p in $missing; do _kinora_known "$p"; done) \
      && $sudo env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 install -y -qq --no-install-recommends $names >&2 \
      && return 0
    [ "$attempt" = 60 ] && break
    sleep 5
  done
  echo "ensure-packages: apt-get failed" >&2
  return 1
}

kinora_ensure_build_packages() {
  if command -v clang >/dev/null 2>&1; then
    kinora_apt_install zlib1g-dev libzstd1 'libasound2t64|libasound2'
  else
    kinora_apt_install gcc libc6-dev zlib1g-dev libzstd1 'libasound2t64|libasound2'
  fi
}
