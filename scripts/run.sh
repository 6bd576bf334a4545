#!/usr/bin/env bash
# Runs the tour in a desktop window. On a machine without a display, a virtual one is started
# (nothing shows on screen then; set DISPLAY to see it). The tour runs in the caller's working folder, so
# that its kinora.settings.json and relative paths (--config, --screenshot) are the caller's.
#
# With no mode switch the tour starts from a content server and mirrors its recordings from an object store.
# Each service that the configuration (settings files, KINORA_ variables, the command line) does not name is
# started here on loopback: the demo content server, and the demo object store (moto_server, filled with the
# four characters' recordings). Both stop when the tour ends, on Ctrl+C and when this script is killed, even by
# SIGKILL: each watches this script's process and stops once it is gone.
# The recordings and sounds are made once into $KINORA_MEDIA (default ~/.cache/kinora/media), sized by
# KINORA_MEDIA_VERTICES, KINORA_MEDIA_TEXTURE and KINORA_MEDIA_SECONDS; the content build finds them there.
# --no-server starts no service, so the tour starts offline from what the last run kept.
# The other modes (--ar, --editor, --sample, --timeline) run without any service.
# Secrets never go on a command line, where other users can read them: the tour gets them through its
# environment and a settings file only its owner can read.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
KINORA_XVFB_PID= KINORA_XVFB_LOG=
run_dir= tour_pid= content_pid= store_pid=

# Stops a process and, when it leads one, its group; waits a little, then forces it.
stop_process() {
  local pid="$1" target="$1"
  [ -n "$pid" ] || return 0
  [ "$(ps -o pgid= "$pid" 2>/dev/null | tr -d ' ')" = "$pid" ] && target="-$pid"
  kill -TERM -- "$target" 2>/dev/null || return 0
  for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL -- "$target" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
cleanup() {
  trap '' INT TERM HUP
  stop_process "$tour_pid"
  stop_process "$store_pid"
  stop_process "$content_pid"
  [ -z "$run_dir" ] || rm -rf "$run_dir"
  kinora_stop_display 2>/dev/null || true
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
trap 'exit 129' HUP

args=() cfg_args=() mode= offline=
while [ $# -gt 0 ]; do
  case "$1" in
    --ar|--editor|--sample|--timeline|--content|--help|-h) mode="$1"; args+=("$1") ;;
    --no-server) offline=1 ;;
    --frames|--screenshot) args+=("$1"); [ $# -gt 1 ] && { args+=("$2"); shift; } ;;
    --frames=*|--screenshot=*) args+=("$1") ;;
    --config) args+=("$1"); cfg_args+=("$1"); [ $# -gt 1 ] && { args+=("$2"); cfg_args+=("$2"); shift; } ;;
    --config=*) args+=("$1"); cfg_args+=("$1") ;;
    *) args+=("$1"); cfg_args+=("$1") ;;
  esac
  shift
done

. "$repo/scripts/ensure-display.sh"
build() { dotnet build "$repo/src/$1" -c Release -v quiet -nologo -clp:NoSummary >&2; }
build Kinora.Tour
tour=(dotnet "$repo/src/Kinora.Tour/bin/Release/net10.0/Kinora.Tour.dll")

# In the background, so that a signal to this script is handled at once rather than after the tour ends.
run_tour() {
  "${tour[@]}" "$@" &
  tour_pid=$!
  local status=0
  wait "$tour_pid" || status=$?
  tour_pid=
  exit "$status"
}
[ -z "$mode" ] || run_tour ${args[@]+"${args[@]}"}

build Kinora.Demo
demo=(dotnet "$repo/src/Kinora.Demo/bin/Release/net10.0/kinora-demo.dll")
content_configured=no store_configured=no user_routes=
while IFS= read -r line; do
  case "$line" in
    content=*) content_configured="${line#content=}" ;;
    objectstore=*) store_configured="${line#objectstore=}" ;;
    connect-to=*) user_routes="${line#connect-to=}" ;;
  esac
done < <("${demo[@]}" configured -- ${cfg_args[@]+"${cfg_args[@]}"})
if [ "$store_configured" = partial ]; then
  echo "The object store is only partly configured: set all of ObjectStore:AccessKey, ObjectStore:SecretKey," >&2
  echo "ObjectStore:Bucket and ObjectStore:ServiceDomain for your own store, or none of them for the demo one." >&2
  exit 2
fi
run_dir="$(mktemp -d -t kinora-run.XXXXXX)"
routes=()
[ -z "$user_routes" ] || routes+=("$user_routes")

# The demo content server keeps its address, token and certificate between runs, so that --no-server starts
# offline from the state kept under that address.
demo_content="$repo/out/content/demo"
if [ "$content_configured" = no ]; then
  export KINORA_Content__BaseUrl="https://api.kinora.test:5443/api"
  export KINORA_Net__TrustedCertificate="$demo_content/certificate.pem"
fi
# The demo store's bucket is named alike in every run, so that an offline start finds the listing kept under it.
demo_bucket=kinora-tour demo_service_domain=objects.kinora.test
if [ -n "$offline" ] && [ "$store_configured" = no ]; then
  # No store answers offline, so the identity only has to be there for the tour to take its offline road.
  export KINORA_ObjectStore__Bucket="$demo_bucket" KINORA_ObjectStore__ServiceDomain="$demo_service_domain"
  export KINORA_ObjectStore__AccessKey=offline KINORA_ObjectStore__SecretKey=offline
fi

if [ -z "$offline" ] && { [ "$content_configured" = no ] || [ "$store_configured" = no ]; }; then
  export KINORA_MEDIA="${KINORA_MEDIA:-${XDG_CACHE_HOME:-$HOME/.cache}/kinora/media}"
  echo "Making the characters' recordings and sounds in $KINORA_MEDIA (once; later runs keep them)" >&2
  "${demo[@]}" media --output "$KINORA_MEDIA" --vertices "${KINORA_MEDIA_VERTICES:-30000}" \
    --texture "${KINORA_MEDIA_TEXTURE:-512}" --seconds "${KINORA_MEDIA_SECONDS:-4}"
fi

if [ -z "$offline" ] && [ "$content_configured" = no ]; then
  echo "Starting the demo content server" >&2
  setsid "$repo/scripts/content-server.sh" --ContentServer:Http=http://127.0.0.1:0 \
    --ContentServer:Https=https://127.0.0.1:0 --ContentServer:ParentProcess=$$ >"$run_dir/content-server.log" 2>&1 </dev/null &
  content_pid=$!
fi
if [ -z "$offline" ] && [ "$store_configured" = no ]; then
  caller="$PWD"
  cd "$repo" && . scripts/ensure-moto.sh && cd "$caller"
  echo "Starting the demo object store" >&2
  setsid "${demo[@]}" serve --media "$KINORA_MEDIA" --bucket "$demo_bucket" --service-domain "$demo_service_domain" --settings "$run_dir/objectstore.settings.json" --parent $$ \
    >"$run_dir/objectstore.out" 2>"$run_dir/objectstore.log" </dev/null &
  store_pid=$!
fi

# Waits for a service's line in its log; on its end or after the time allowed, shows the log and stops.
await() {
  local name="$1" pid="$2" log="$3" pattern="$4" seconds="$5"
  for _ in $(seq 1 $((seconds * 5))); do
    grep -q "$pattern" "$log" 2>/dev/null && return 0
    if ! kill -0 "$pid" 2>/dev/null; then
      cat "${@:6}" "$log" >&2 2>/dev/null; echo "The $name did not start; its log is above." >&2; exit 1
    fi
    sleep 0.2
  done
  cat "${@:6}" "$log" >&2 2>/dev/null; echo "The $name did not start within $seconds s; its log is above." >&2; exit 1
}
if [ -n "$content_pid" ]; then
  await "demo content server" "$content_pid" "$run_dir/content-server.log" '^listening on https://' 300
  port_of() { sed -n "s|^listening on $1://127\.0\.0\.1:\([0-9]*\).*|\1|p" "$run_dir/content-server.log" | head -n 1; }
  routes=("api.kinora.test:5443=127.0.0.1:$(port_of https)" "bucket.kinora.test=127.0.0.1:$(port_of http)" ${routes[@]+"${routes[@]}"})
  echo "Demo content server ready" >&2
fi
if [ "$content_configured" = no ]; then
  [ -s "$demo_content/token" ] || { echo "No demo content yet: run once without --no-server." >&2; exit 1; }
  KINORA_Content__Token="$(cat "$demo_content/token")"
  export KINORA_Content__Token
fi
if [ -n "$store_pid" ]; then
  await "demo object store" "$store_pid" "$run_dir/objectstore.out" '^ready: ' 180 "$run_dir/objectstore.log"
  # The store's own route joins the others; the tour's settings file holds its identity. It comes before the
  # caller's --config files, which name no store (or it would not have been started).
  store_routes=
  while IFS= read -r line; do
    case "$line" in connect-to=*) store_routes="${line#connect-to=}" ;; esac
  done < <(env -u KINORA_Net__ConnectTo "${demo[@]}" configured -- --config "$run_dir/objectstore.settings.json")
  routes+=("$store_routes")
  args=(--config "$run_dir/objectstore.settings.json" ${args[@]+"${args[@]}"})
  echo "Demo object store ready" >&2
fi
if [ ${#routes[@]} -gt 0 ]; then
  KINORA_Net__ConnectTo="$(IFS=';'; echo "${routes[*]}")"
  export KINORA_Net__ConnectTo
fi

run_tour --content ${args[@]+"${args[@]}"}
