#!/usr/bin/env bash
# Makes the tour's pictures in docs/screenshots: runs the end-to-end walk in a real window (a virtual display
# when none is set) with finer media than the test's own, keeps a capture of each scene, and makes the animated
# capture of a placement (docs/screenshots/tour-placement.gif) from the frames kept around the tap, with
# Debian's ffmpeg (installed with apt-get when missing). KINORA_WALK_VERTICES, KINORA_WALK_TEXTURE and
# KINORA_WALK_SECONDS size the media (20000, 512 and 8 unless set).
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
shots="$(mktemp -d)"
BRIDGECODEC4DS_CACHE="$(mktemp -d)"
export BRIDGECODEC4DS_CACHE
KINORA_XVFB_PID= KINORA_XVFB_LOG=
trap 'kinora_stop_display 2>/dev/null; rm -rf "$shots" "$BRIDGECODEC4DS_CACHE"' EXIT
. scripts/ensure-display.sh
. scripts/ensure-moto.sh
kinora_apt_install ffmpeg

export KINORA_SCREENSHOTS="$shots"
export KINORA_WALK_VERTICES="${KINORA_WALK_VERTICES:-20000}" KINORA_WALK_TEXTURE="${KINORA_WALK_TEXTURE:-512}"
# Long enough that the character still plays while the walk films it and takes the photo.
export KINORA_WALK_SECONDS="${KINORA_WALK_SECONDS:-8}"
dotnet test tests/Kinora.Tour.Tests -c Release --filter "FullyQualifiedName~TourWalkWindowTests"

for shot in loading menu scanning playing photo-preview share progress-one progress-finish finished; do
  [ -f "$shots/$shot.png" ] || { echo "tour-screenshots: the walk kept no $shot.png" >&2; exit 1; }
  # A palette of 256 colours made from the picture keeps the camera's scenes a fraction of their full size.
  ffmpeg -loglevel error -y -i "$shots/$shot.png" -vf "split[a][b];[a]palettegen[p];[b][p]paletteuse=dither=none" \
    "$out/tour-$shot.png"
done
# 160 px wide, 10 frames a second, a 32-colour palette made from the frames themselves: a few hundred KB.
ffmpeg -loglevel error -y -framerate 10 -i "$shots/placement/%03d.png" \
  -vf "scale=160:-1:flags=lanczos,split[a][b];[a]palettegen=max_colors=32:stats_mode=diff[p];[b][p]paletteuse=dither=bayer:bayer_scale=4" \
  "$out/tour-placement.gif"
ls -l "$out"/tour-*
