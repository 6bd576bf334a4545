#!/usr/bin/env bash
# Builds a content folder (default content/demo) into the bucket folder the content server serves
# (default out/content/<name>/bucket): the folder's bucket/ files as they are, then its bundles and the
# platform's manifest under content/<platform>/, then checks them.
#   scripts/build-content.sh [content-folder] [output-folder]
# KINORA_MEDIA names the folder of the characters' recordings and sounds (kinora-demo media).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
content="$(cd "${1:-$repo/content/demo}" && pwd)"
out="${2:-$repo/out/content/$(basename "$content")}"
platform="${KINORA_PLATFORM:-Android}"
bucket="$out/bucket"

dotnet build "$repo/src/Kinora.ContentTool" -c Release -v quiet -nologo >&2
tool=(dotnet "$repo/src/Kinora.ContentTool/bin/Release/net10.0/kinora-content.dll")

rm -rf "$bucket"
mkdir -p "$bucket"
if [ -d "$content/bucket" ]; then cp -R "$content/bucket/." "$bucket/"; fi
# The characters' sounds are made with their recordings (kinora-demo media), never committed: with
# KINORA_MEDIA naming that folder, each NAME.wav joins the bundle folder NAME, when there is one, as "sound".
bundles="$content/bundles"
if [ -n "${KINORA_MEDIA:-}" ]; then
  bundles="$out/bundles"
  rm -rf "$bundles"
  mkdir -p "$bundles"
  cp -R "$content/bundles/." "$bundles/"
  for sound in "$KINORA_MEDIA"/*.wav; do
    [ -e "$sound" ] || continue
    name="$(basename "$sound" .wav)"
    if [ -d "$bundles/$name" ]; then cp "$sound" "$bundles/$name/sound.wav"; fi
  done
fi
"${tool[@]}" build "$bundles" --output "$bucket/content" --platform "$platform"
"${tool[@]}" verify "$bucket/content/$platform" --platform "$platform"
echo "bucket: $bucket"
