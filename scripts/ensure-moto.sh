#!/usr/bin/env bash
# Makes sure the object-store peer the content tests start (moto_server) is on PATH; installs it with pip
# when it is missing. Source it or run it.
if ! command -v moto_server >/dev/null 2>&1; then
  echo "ensure-moto: installing moto[server]" >&2
  python3 -m pip install -q "moto[server]==5.2.1" >&2 || { echo "ensure-moto: pip install failed; the object-store tests need moto_server on PATH" >&2; return 1 2>/dev/null || exit 1; }
  hash -r
fi
