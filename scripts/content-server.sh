#!/usr/bin/env bash
# Builds the demo content and serves it on loopback: the API and the bucket over HTTP, the API over HTTPS
# too with the server's own certificate (made on first start under out/content/demo/). The access token is
# KINORA_ContentServer__Token when set, otherwise one made once and kept in out/content/demo/token.
# Further arguments go to the server (--ContentServer:Http=http://127.0.0.1:5080 and so on).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/out/content/demo"
"$repo/scripts/build-content.sh" "$repo/content/demo" "$out" >&2
if [ -z "${KINORA_ContentServer__Token:-}" ]; then
  if [ ! -s "$out/token" ]; then
    (umask 077; od -An -N16 -tx1 /dev/urandom | tr -d ' \n' > "$out/token")
  fi
  KINORA_ContentServer__Token="$(cat "$out/token")"
  export KINORA_ContentServer__Token
fi
dotnet build "$repo/src/Kinora.ContentServer" -c Release -v quiet -nologo >&2
exec dotnet "$repo/src/Kinora.ContentServer/bin/Release/net10.0/kinora-content-server.dll" \
  --ContentServer:Content="$repo/content/demo" \
  --ContentServer:Bucket="$out/bucket" \
  --ContentServer:Http=http://127.0.0.1:5080 \
  --ContentServer:Https=https://127.0.0.1:5443 \
  --ContentServer:Certificate="$out/certificate.pfx" \
  --ContentServer:CertificateHosts="localhost;127.0.0.1;api.kinora.test" \
  "$@"
