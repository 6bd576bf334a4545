#!/usr/bin/env bash
# Runs the tour in a desktop window. On a machine without a display, a virtual one is started
# (nothing shows on screen then; set DISPLAY to see it). The tour runs in the caller's working folder, so
# that its kinora.settings.json and relative paths (--config, --screenshot) are the caller's.
#
# With no mode switch the tour starts from a content server: the one named by Content:BaseUrl and
# Content:Token when they are configured (command line or KINORA_Content__* variables), otherwise the demo
# content server, which this script builds and starts on loopback and stops when the tour ends.
# --no-server points the tour at the demo server without starting it, so it starts offline from what the
# last run kept. The other modes (--ar, --editor, --sample, --timeline) run without a content server.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
KINORA_XVFB_PID= KINORA_XVFB_LOG=
server_pid=
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  kinora_stop_display 2>/dev/null || true
}
trap cleanup EXIT
. "$repo/scripts/ensure-display.sh"

args=() mode= start_server=1 configured=
[ -n "${KINORA_Content__BaseUrl:-}" ] && configured=1
for arg in "$@"; do
  case "$arg" in
    --ar|--editor|--sample|--timeline|--content|--help|-h) mode="$arg"; args+=("$arg") ;;
    --no-server) start_server= ;;
    *Content:BaseUrl*) configured=1; args+=("$arg") ;;
    *) args+=("$arg") ;;
  esac
done

if [ -z "$mode" ] && [ -z "$configured" ]; then
  demo="$repo/out/content/demo"
  # Without a server the address is one where nothing listens, so the tour takes the offline road.
  http_port=9 https_port=9
  if [ -n "$start_server" ]; then
    log="$(mktemp -t kinora-content-server.XXXXXX.log)"
    # Free ports, picked by the server: other runs on this machine may hold the usual ones.
    "$repo/scripts/content-server.sh" --ContentServer:Http=http://127.0.0.1:0 --ContentServer:Https=https://127.0.0.1:0 >"$log" 2>&1 &
    server_pid=$!
    for _ in $(seq 1 240); do
      grep -q '^listening on https' "$log" && break
      if ! kill -0 "$server_pid" 2>/dev/null; then cat "$log" >&2; echo "The demo content server did not start." >&2; exit 1; fi
      sleep 0.5
    done
    grep -q '^listening on https' "$log" || { cat "$log" >&2; echo "The demo content server did not start in time." >&2; exit 1; }
    http_port="$(sed -n 's|^listening on http://127\.0\.0\.1:\([0-9]*\).*|\1|p' "$log" | head -1)"
    https_port="$(sed -n 's|^listening on https://127\.0\.0\.1:\([0-9]*\).*|\1|p' "$log" | head -1)"
    echo "Demo content server on ports $http_port and $https_port (log: $log)" >&2
  fi
  if [ ! -s "$demo/token" ]; then echo "No demo content yet: run once without --no-server." >&2; exit 1; fi
  args=(--content
    "--Content:BaseUrl=https://api.kinora.test:$https_port/api"
    "--Content:Token=$(cat "$demo/token")"
    "--Net:ConnectTo=api.kinora.test:$https_port=127.0.0.1:$https_port;bucket.kinora.test=127.0.0.1:$http_port"
    "--Net:TrustedCertificate=$demo/certificate.pem"
    ${args[@]+"${args[@]}"})
elif [ -z "$mode" ]; then
  args=(--content ${args[@]+"${args[@]}"})
fi
dotnet run --project "$repo/src/Kinora.Tour" -c Release -- ${args[@]+"${args[@]}"}
