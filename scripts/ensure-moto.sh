#!/usr/bin/env bash
# Makes sure the object-store peer the content tests start (moto_server) is on PATH. When it is missing it is
# installed into a virtual environment of its own under .tools/ (the system's Python may refuse packages
# installed beside its own), with python3 and venv from apt-get when needed. Source it from the repository root.

if ! command -v moto_server >/dev/null 2>&1; then
  _kinora_moto="$PWD/.tools/moto"
  if [ ! -x "$_kinora_moto/bin/moto_server" ]; then
    echo "ensure-moto: installing moto[server] into $_kinora_moto" >&2
    . scripts/ensure-packages.sh
    /usr/bin/python3 -c "import ensurepip, venv" 2>/dev/null || kinora_apt_install python3 python3-venv
    { /usr/bin/python3 -m venv "$_kinora_moto" && "$_kinora_moto/bin/pip" install -q "moto[server]==5.2.1"; } >&2 \
      || { echo "ensure-moto: installing moto failed; the object-store tests need moto_server on PATH" >&2; return 1 2>/dev/null || exit 1; }
  fi
  export PATH="$_kinora_moto/bin:$PATH"
  hash -r
fi
