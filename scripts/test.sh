#!/usr/bin/env bash
# Runs every test on a fresh machine: installs and starts a virtual display when none is set,
# restores packages and builds, then runs the test projects. The tests start and stop their own
# servers (the local file server and the object store).
set -euo pipefail
cd "$(dirname "$0")/.."
# The codec library's block cache folder is shared by every process unless set; this run keeps its own.
BRIDGECODEC4DS_CACHE="$(mktemp -d)"
export BRIDGECODEC4DS_CACHE
# Set before the display starts, so that a failure or an interruption in any later step stops it too.
KINORA_XVFB_PID= KINORA_XVFB_LOG=
trap 'kinora_stop_display 2>/dev/null; rm -rf "$BRIDGECODEC4DS_CACHE"' EXIT
. scripts/ensure-display.sh
. scripts/ensure-moto.sh
dotnet build Kinora.slnx -c Release
# One test project at a time: the window tests send real X input, which a window of another project
# opened on the same display would catch.
dotnet test Kinora.slnx -c Release --no-build -m:1 "$@"
# The decoders take a vector path wherever the processor has one; their tests run once more on the plain path
# that other processors take, against the same expected frames.
DOTNET_EnableHWIntrinsic=0 dotnet test tests/Kinora.Codec4DS.Tests -c Release --no-build --filter "Category=Decode"
# Where the processor has 256-bit vectors the 128-bit path only finishes the blocks; it runs whole once more here.
DOTNET_EnableAVX2=0 dotnet test tests/Kinora.Codec4DS.Tests -c Release --no-build --filter "Category=Decode"
